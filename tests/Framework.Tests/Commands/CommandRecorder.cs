/*
 * Subscribes on construction and keeps results in order of arrival, so a repeated completion shows
 * as an extra entry.
 */
using Korvel.Core.Commands;

namespace Korvel.Core.Modules.Tests.Commands;

/// <summary>Records every completion a command reports.</summary>
internal sealed class CommandRecorder
{
    public CommandRecorder(ICommand command) => command.Completed += (_, result) => Results.Add(result);

    public List<bool> Results { get; } = new();
}
