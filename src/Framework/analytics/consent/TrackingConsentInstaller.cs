using Korvel.Core.Waiters;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Analytics;

/// <summary>Binds the tracking-consent step, only on the platform that has the operating system's tracking prompt.</summary>
public static class TrackingConsentInstaller
{
    /// <summary>True on the one platform with the prompt; never on a desktop.</summary>
    public static bool PlatformHasPrompt => OperatingSystem.IsIOS();

    /// <summary>Binds <see cref="IdfaController"/> and its boot waiter (order −1000) when <paramref name="platformHasPrompt"/>; returns whether it did.</summary>
    public static bool Install(DiContainer container, ITrackingAuthorizationPrompt? prompt, bool platformHasPrompt)
    {
        if (!platformHasPrompt || prompt is null)
        {
            return false;
        }
        container.Bind<ITrackingAuthorizationPrompt>().FromInstance(prompt).AsSingle();
        container.Bind<IdfaController>().FromNew().AsSingle();
        container.Bind<IWaiter>().To<IdfaWaiter>().FromNew().AsCached();
        return true;
    }
}
