namespace Korvel.Core.Audio;

/// <summary>What became of one sound request.</summary>
public enum SoundRequestOutcome
{
    /// <summary>Handed to the sound source (at once, or once its clip has loaded).</summary>
    Accepted = 0,

    /// <summary>Dropped: an earlier sound's cooldown was running.</summary>
    Cooldown = 1,

    /// <summary>Dropped: <see cref="IAudioManager.CanPlay"/> was false.</summary>
    Disabled = 2,

    /// <summary>Dropped: the name was empty.</summary>
    NoName = 3,

    /// <summary>Dropped: the sound table has no entry of that name.</summary>
    Unknown = 4,
}

/// <summary>One request to <see cref="IAudioManager.PlaySound"/> and its outcome.</summary>
public readonly record struct SoundRequest(string SoundName, float Pitch, float Cooldown, SoundRequestOutcome Outcome);
