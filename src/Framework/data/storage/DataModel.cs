using Korvel.Core.Commands;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Data;

/// <summary>A long-lived owner of one persisted record, saved and loaded through commands.</summary>
public abstract class DataModel : IPersistence
{
    [Inject]
    public SaveDataCommand.Factory SaveFactory { get; set; } = null!;

    [Inject]
    public LoadDataCommand.Factory LoadFactory { get; set; } = null!;

    public bool JustCreate { get; set; }

    public abstract object? Persistence { get; set; }

    public virtual AbstractCommand Save()
    {
        var command = SaveFactory.Create(this);
        command.Execute();
        return command;
    }

    public virtual AbstractCommand Load()
    {
        var command = LoadFactory.Create(this);
        command.Execute();
        return command;
    }

    /// <summary>A load command for this model, not started (boot collects these).</summary>
    public LoadDataCommand GetLoader() => LoadFactory.Create(this);

    public override string ToString() => GetType().Name;
}
