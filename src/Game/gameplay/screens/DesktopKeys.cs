using Korvel.Core.Audio;
using Korvel.Core.UI;
using Korvel.ResultScreen.UI.Panels;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Input;
using StickyBlob.Engine.Signals;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>
/// Desktop habits: Escape takes the decline path of the lose, restart or result panel on screen; M switches the
/// sound as the menu's switch does (and saves it). A click still does everything.
/// </summary>
public sealed class DesktopKeys : Component
{
    [Inject(Optional = true)]
    public UIManager? UiManager { get; set; }

    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public SignalBus SignalBus { get; set; } = null!;

    [Inject(Optional = true)]
    public IAudioManager? Audio { get; set; }

    protected override void Update()
    {
        var keys = World.Services.Get<KeyInput>();
        if (keys is null)
        {
            return;
        }
        if (keys.WasPressed(GameKey.Escape))
        {
            Decline();
        }
        if (keys.WasPressed(GameKey.M))
        {
            ToggleSound();
        }
    }

    /// <summary>Declines on the panel that offers something: lose or restart first, then the result.</summary>
    public void Decline()
    {
        if (UiManager is null)
        {
            return;
        }
        foreach (var id in new[] { Meta.UI.UIPanels.LosePanel, Meta.UI.UIPanels.RestartPanel })
        {
            if (UiManager.TryGetPanel(id) is LosePanel { State: PanelState.Show } lose)
            {
                lose.OnReturnToMenu();
                return;
            }
        }
        if (UiManager.TryGetPanel(Meta.UI.UIPanels.ResultPanel) is ResultPanel result)
        {
            result.Decline();
        }
    }

    /// <summary>The sound on or off: the user record (saved), the audio manager, and the "Audio" listeners; a menu switch on screen follows.</summary>
    public void ToggleSound()
    {
        var on = !User.Data.SoundEnabled;
        User.Data.SoundEnabled = on;
        if (Audio is not null)
        {
            Audio.CanPlay = on;
        }
        SignalBus.TryFireId(StickyPlayer.AUDIO_SIGNAL_ID, on);
        User.Save();
        if (UiManager?.TryGetPanel(Meta.UI.UIPanels.MenuPanel) is CustomMenuPanel menu)
        {
            foreach (var button in menu.SettingsButtons)
            {
                if (button is SoundSettingsButton sound && sound.IsActive != on)
                {
                    sound.SyncFromRecord();
                }
            }
        }
    }
}
