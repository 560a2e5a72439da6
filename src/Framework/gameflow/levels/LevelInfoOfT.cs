using Korvel.GameCore.Configs;
using StickyBlob.Engine.Logging;

namespace Korvel.GameCore.Levels;

/// <summary>A level root with typed per-level settings.</summary>
public class LevelInfo<T> : LevelInfo
    where T : LevelConfig
{
    public T? LevelConfig { get; private set; }

    public override void Initialize(LevelConfig? config)
    {
        base.Initialize(config);
        if (config is not null && config is not T)
        {
            // A wrong asset in the catalogue: the level builds without settings rather than not at all.
            Log.Error($"{GetType().Name}: level configuration '{config.Name}' is a {config.GetType().Name}, not a {typeof(T).Name}");
            LevelConfig = null;
            return;
        }
        LevelConfig = (T?)config;
    }

    public override void DeInitialize()
    {
        LevelConfig = null;
        base.DeInitialize();
    }
}
