namespace StickyBlob.Engine.Audio;

/// <summary>
/// A line of notes, each <see cref="Step"/> seconds long and shaped by its own attack and decay.
/// A frequency of 0 is a rest.
/// </summary>
public sealed record NoteTrack(SoundWave Wave, float Step, float Attack, float Decay, float Volume, IReadOnlyList<float> Notes)
{
    public float Duration => Step * Notes.Count;
}
