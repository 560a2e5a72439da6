namespace Korvel.Core.Audio;

/// <summary>Fired on the signal bus; the audio manager plays it as <see cref="IAudioManager.PlaySound"/>.</summary>
public sealed record PlaySoundSignal(string SoundName, float Pitch = 1f, float Cooldown = 0f);
