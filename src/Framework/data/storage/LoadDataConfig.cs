namespace Korvel.Core.Data;

/// <summary>An authored load step kept for content compatibility; nothing runs it.</summary>
public sealed class LoadDataConfig
{
    public string? ModuleName { get; set; }

    public Korvel.Core.Commands.AbstractCommand GetRunnable() =>
        throw new MissingMethodException(nameof(LoadDataConfig), nameof(GetRunnable));
}
