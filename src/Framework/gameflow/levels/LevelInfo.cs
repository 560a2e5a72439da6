using Korvel.GameCore.Configs;
using StickyBlob.Engine.Core;

namespace Korvel.GameCore.Levels;

/// <summary>Base of every level root: armed by <see cref="Initialize"/> when shown, disarmed by <see cref="DeInitialize"/> when hidden.</summary>
public class LevelInfo : Component
{
    /// <summary>The per-level configuration the level was initialised with, if any.</summary>
    public LevelConfig? BaseLevelConfig { get; private set; }

    public virtual void Initialize(LevelConfig? config) => BaseLevelConfig = config;

    public virtual void DeInitialize() => BaseLevelConfig = null;

    /// <summary>Empty; the loader does not call it.</summary>
    public virtual void Tick()
    {
    }
}
