namespace StickyBlob.Engine.Audio;

/// <summary>
/// One oscillator over the whole sound: its pitch glides from <see cref="StartFrequency"/> to
/// <see cref="EndFrequency"/> (evenly in pitch), it fades in over <see cref="Attack"/> seconds and
/// out over the last <see cref="Decay"/> seconds.
/// </summary>
public sealed record SoundLayer(SoundWave Wave, float StartFrequency, float EndFrequency, float Attack, float Decay, float Volume);
