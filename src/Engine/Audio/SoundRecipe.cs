namespace StickyBlob.Engine.Audio;

/// <summary>
/// A short synthesised sound: layers that sound together for <see cref="Duration"/> seconds, or note
/// tracks (a music loop) whose length is that of the longest track. Mixed, scaled by <see cref="Volume"/>
/// and clipped to [-1, 1].
/// </summary>
public sealed record SoundRecipe(string Name, float Duration, float Volume, bool Loop, IReadOnlyList<SoundLayer> Layers, IReadOnlyList<NoteTrack> Tracks)
{
    /// <summary>Seconds of sound this recipe renders.</summary>
    public float Length => Tracks.Count > 0 ? Tracks.Max(t => t.Duration) : Duration;
}
