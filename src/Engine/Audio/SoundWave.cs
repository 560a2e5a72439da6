namespace StickyBlob.Engine.Audio;

/// <summary>Oscillator shapes of the synthesiser.</summary>
public enum SoundWave
{
    Sine = 0,
    Square = 1,
    Triangle = 2,
    Saw = 3,

    /// <summary>Random values; with a frequency above 0 each value is held for one period (a pitched rattle).</summary>
    Noise = 4,
}
