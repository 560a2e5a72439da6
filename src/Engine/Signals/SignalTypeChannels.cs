namespace StickyBlob.Engine.Signals;

/// <summary>The channels of one payload type on one bus: the one without id and those by id.</summary>
internal sealed class SignalTypeChannels<TSignal>
{
    private readonly Dictionary<object, SignalChannel<TSignal>> _byId = new();
    private SignalChannel<TSignal>? _withoutId;

    // Ids are usually the same constant string each time; a reference check skips hashing it.
    private object? _lastId;
    private SignalChannel<TSignal>? _lastChannel;

    public SignalChannel<TSignal>? Find(object? id)
    {
        if (id is null)
        {
            return _withoutId;
        }
        if (ReferenceEquals(id, _lastId))
        {
            return _lastChannel;
        }
        if (!_byId.TryGetValue(id, out var channel))
        {
            return null;
        }
        _lastId = id;
        _lastChannel = channel;
        return channel;
    }

    public SignalChannel<TSignal> GetOrCreate(object? id)
    {
        var found = Find(id);
        if (found is not null)
        {
            return found;
        }
        var channel = new SignalChannel<TSignal>(new SignalKey(typeof(TSignal), id));
        if (id is null)
        {
            _withoutId = channel;
        }
        else
        {
            _byId[id] = channel;
        }
        return channel;
    }
}
