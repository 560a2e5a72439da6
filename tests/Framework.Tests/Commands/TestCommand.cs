using Korvel.Core.Commands;

namespace Korvel.Core.Modules.Tests.Commands;

/// <summary>A command the test completes by hand, or at once with a fixed result.</summary>
internal sealed class TestCommand(string name, bool? completeAtOnceWith = null) : AbstractCommand
{
    public int Executions { get; private set; }

    public override void Execute()
    {
        Executions++;
        if (completeAtOnceWith is { } result)
        {
            OnCompleted(result);
        }
    }

    public void Complete(bool result) => OnCompleted(result);

    public override string ToString() => name;
}
