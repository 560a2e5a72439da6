using Korvel.Core.Commands;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Data;

/// <summary>
/// Loads every data model on its own: a record that cannot be read leaves its model on defaults (its text
/// kept aside by the storage) and does not stop the other models or what boot runs after them.
/// Completes with success once every model has been tried; <see cref="FailedModels"/> names the ones that failed.
/// </summary>
public sealed class LoadEachDataCommand : AbstractCommand
{
    private readonly List<DataModel> _models;
    private int _pending;

    public LoadEachDataCommand(IEnumerable<DataModel> models) => _models = models.ToList();

    public List<DataModel> FailedModels { get; } = new();

    public override void Execute()
    {
        _pending = _models.Count;
        if (_pending == 0)
        {
            OnCompleted(true);
            return;
        }
        foreach (var model in _models)
        {
            var loader = model.GetLoader();
            loader.Completed += (_, ok) =>
            {
                if (!ok)
                {
                    FailedModels.Add(model);
                    Log.Warning($"{model} runs on its default record: its stored record could not be read");
                }
                if (--_pending == 0)
                {
                    OnCompleted(true);
                }
            };
            loader.Execute();
        }
    }
}
