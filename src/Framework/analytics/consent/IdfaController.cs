/*
 * Shows the tracking prompt once, remembers that in the preferences, and calls back with true
 * whatever the answer.
 */
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Preferences;

namespace Korvel.Core.Analytics;

/// <summary>Asks for tracking authorization at most once per installation; the answer never holds the game up.</summary>
public sealed class IdfaController
{
    public const string SHOWED_KEY = "IDFA_REQUEST_SHOWED";

    private Action<bool>? m_callback;

    [Inject]
    public PreferencesStore Preferences { get; set; } = null!;

    [Inject]
    public ITrackingAuthorizationPrompt Prompt { get; set; } = null!;

    public void ShowRequest(Action<bool> callback)
    {
        if (Preferences.GetInt(SHOWED_KEY) != 0)
        {
            callback(true);
            return;
        }
        m_callback = callback;
        // Saved before the prompt opens, so a run killed while it is showing still counts as
        // asked.
        Preferences.SetInt(SHOWED_KEY, 1);
        Preferences.Save();
        // Subscribed before the request, so an answer raised during the call is not missed.
        Prompt.AuthorizationCompleted += OnCompleted;
        Prompt.RequestAuthorization();
    }

    private void OnCompleted(TrackingAuthorizationStatus status)
    {
        Prompt.AuthorizationCompleted -= OnCompleted;
        var callback = m_callback;
        m_callback = null;
        // The status is only logged: DENIED also yields true.
        callback?.Invoke(true);
        Log.Info("IDFA AuthorizationStatus: " + status);
    }
}
