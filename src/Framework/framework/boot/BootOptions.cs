namespace Korvel.Core.Loading;

/// <summary>What the application asks of boot beyond the authored controller (bound in the project container when given).</summary>
public sealed class BootOptions
{
    /// <summary>Overrides the controller's authored choice of playing the splash and loading screens.</summary>
    public bool? UseLoadingScreens { get; init; }

    /// <summary>
    /// Seconds the window has already shown the splash's first frame (its backdrop) when the splash starts, read once
    /// then: the splash's clock starts at that first drawn frame, so the splash is on screen for its authored length
    /// in all, set-up time included. Null (or a value that is not a positive number): the clock starts with the splash.
    /// </summary>
    public Func<double>? SplashShownSeconds { get; init; }
}
