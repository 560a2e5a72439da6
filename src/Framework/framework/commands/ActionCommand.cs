using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Commands;

/// <summary>A command around a method that takes the completion callback and calls it, now or later, with the result.</summary>
public sealed class ActionCommand : AbstractCommand
{
    private readonly Action<Action<bool>>? _action;

    public ActionCommand(Action<Action<bool>>? action) => _action = action;

    public override void Execute()
    {
        if (_action is null)
        {
            // Nothing can ever complete it; say so rather than leave a silent hang.
            Log.Warning("ActionCommand has no action and will never complete");
            return;
        }
        _action(OnCompleted);
    }

    /// <summary>The container's factory of action commands; services build their waiters with it.</summary>
    public class Factory : Factory<Action<Action<bool>>, ActionCommand>
    {
    }
}
