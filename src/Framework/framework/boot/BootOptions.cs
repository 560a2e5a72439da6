namespace Korvel.Core.Loading;

/// <summary>What the application asks of boot beyond the authored controller (bound in the project container when given).</summary>
public sealed class BootOptions
{
    /// <summary>Overrides the controller's authored choice of playing the splash and loading screens.</summary>
    public bool? UseLoadingScreens { get; init; }
}
