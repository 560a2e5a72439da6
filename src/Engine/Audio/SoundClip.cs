namespace StickyBlob.Engine.Audio;

/// <summary>A rendered sound: its samples and how long it lasts.</summary>
public sealed record SoundClip(string Name, float[] Samples, int SampleRate, bool Loop)
{
    public float Duration => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;
}
