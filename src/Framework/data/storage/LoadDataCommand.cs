using Korvel.Core.Commands;
using R3;

namespace Korvel.Core.Data;

/// <summary>Loads a model's record; on a first run writes the default record first, then reads it back.</summary>
public sealed class LoadDataCommand : AbstractCommand
{
    private readonly IStorage _storage;
    private readonly IPersistence _data;
    private readonly SaveDataCommand.Factory _saveFactory;

    public LoadDataCommand(IStorage storage, IPersistence data, SaveDataCommand.Factory saveFactory)
    {
        _storage = storage;
        _data = data;
        _saveFactory = saveFactory;
    }

    public override void Execute()
    {
        var key = _data.GetDefaultSaveKey();
        _storage.HasProperty(key).Take(1).Subscribe(present =>
        {
            if (present)
            {
                _storage.Load(_data, key).Take(1).Subscribe(ok =>
                {
                    _data.JustCreate = false;
                    OnCompleted(ok);
                });
                return;
            }
            var save = _saveFactory.Create(_data);
            save.Completed += OnSaved;
            save.Execute();
        });
    }

    private void OnSaved(ICommand command, bool result)
    {
        ((AbstractCommand)command).Completed -= OnSaved;
        // A default record that could not reach the disk is still in memory: the run plays on it, the load reports the failure.
        _storage.Load(_data, _data.GetDefaultSaveKey()).Take(1).Subscribe(ok =>
        {
            _data.JustCreate = true;
            OnCompleted(ok && result);
        });
    }

    public override string ToString() => $"{nameof(LoadDataCommand)}({_data.GetDefaultSaveKey()})";

    public sealed class Factory
    {
        private readonly IStorage _storage;
        private readonly SaveDataCommand.Factory _saveFactory;

        public Factory(IStorage storage, SaveDataCommand.Factory saveFactory)
        {
            _storage = storage;
            _saveFactory = saveFactory;
        }

        public LoadDataCommand Create(IPersistence data) => new(_storage, data, _saveFactory);
    }
}
