using Korvel.Core.Commands;

namespace Korvel.Core.Data;

/// <summary>Writes a model's record under its key; completes at once, with false when the record did not reach the disk.</summary>
public sealed class SaveDataCommand : AbstractCommand
{
    private readonly IStorage _storage;
    private readonly IPersistence _data;

    public SaveDataCommand(IStorage storage, IPersistence data)
    {
        _storage = storage;
        _data = data;
    }

    public override void Execute()
    {
        OnCompleted(_storage.Save(_data, _data.GetDefaultSaveKey()));
    }

    public override string ToString() => $"{nameof(SaveDataCommand)}({_data.GetDefaultSaveKey()})";

    public sealed class Factory
    {
        private readonly IStorage _storage;

        public Factory(IStorage storage) => _storage = storage;

        public SaveDataCommand Create(IPersistence data) => new(_storage, data);
    }
}
