using Korvel.Core.Commands;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Preferences;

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

    /// <summary>
    /// Checks a record just read from storage and repairs values outside their range in place, keeping the rest.
    /// Returns one line per repaired value (empty when the record is sound).
    /// </summary>
    public virtual IReadOnlyList<string> RepairLoadedRecord() => Array.Empty<string>();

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

    /// <summary>
    /// Binds a new model of <paramref name="type"/> as itself and as <see cref="DataModel"/> (all models come back
    /// as one list in binding order) and queues it for injection of its command factories.
    /// </summary>
    public static DataModel BindData(DiContainer container, Type type)
    {
        if (!typeof(DataModel).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete data model", nameof(type));
        }
        var model = (DataModel)Activator.CreateInstance(type)!;
        container.Bind(type, typeof(DataModel)).FromInstance(model).AsSingle();
        container.QueueForInject(model);
        return model;
    }

    public static T BindData<T>(DiContainer container) where T : DataModel, new() => (T)BindData(container, typeof(T));

    /// <summary>Binds the storage over the preferences store and the two command factories.</summary>
    public static void BindStorage(DiContainer container, PreferencesStore preferences)
    {
        container.Bind<PreferencesStore>().FromInstance(preferences).AsSingle();
        container.Bind<IStorage>().FromInstance(new Storage(preferences)).AsSingle();
        container.Bind<SaveDataCommand.Factory>().FromNew().AsSingle();
        container.Bind<LoadDataCommand.Factory>().FromNew().AsSingle();
    }

    public override string ToString() => GetType().Name;
}
