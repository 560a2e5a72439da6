namespace StickyBlob.Engine.Routines;

/// <summary>A running routine; stop it through its runner or its owner.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle() { }

    public bool IsRunning { get; internal set; } = true;

    internal object? Owner { get; set; }

    public void Stop()
    {
        IsRunning = false;
    }
}
