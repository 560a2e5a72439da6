namespace StickyBlob.App.Tests.Sound;

/// <summary>
/// Recorded mono samples and what a listener would tell from them: where sounds start, how long they last, how loud and
/// how bright they are. <see cref="FirstSampleClock"/> is the monotonic clock time of sample 0.
/// </summary>
internal sealed class Recording(float[] samples, int sampleRate, double firstSampleClock)
{
    /// <summary>Below this level (about -54 dBFS) the output counts as silent.</summary>
    public const float SilenceLevel = 0.002f;

    private const double Hop = 0.0025;
    private const double Window = 0.010;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public double FirstSampleClock { get; } = firstSampleClock;

    public double Duration => (double)Samples.Length / SampleRate;

    public double ClockAt(int sample) => FirstSampleClock + (double)sample / SampleRate;

    public int SampleAt(double clock) => Math.Clamp((int)Math.Round((clock - FirstSampleClock) * SampleRate), 0, Samples.Length);

    /// <summary>The loudest sample between two clock times.</summary>
    public float PeakBetween(double fromClock, double toClock)
    {
        var peak = 0f;
        for (int i = SampleAt(fromClock), end = SampleAt(toClock); i < end; i++)
        {
            peak = Math.Max(peak, Math.Abs(Samples[i]));
        }
        return peak;
    }

    /// <summary>
    /// Where sounds start: the output rises out of silence, or its level jumps well above what it was 10-20 ms before
    /// (a sound started on top of another's tail). Each onset knows how long its sound lasted before silence or the next onset.
    /// </summary>
    public List<Onset> Onsets()
    {
        var hop = (int)(Hop * SampleRate);
        var window = (int)(Window * SampleRate);
        var levels = new float[Math.Max(0, (Samples.Length - window) / hop)];
        for (var b = 0; b < levels.Length; b++)
        {
            double sum = 0;
            for (var i = b * hop; i < b * hop + window; i++)
            {
                sum += Samples[i] * Samples[i];
            }
            levels[b] = (float)Math.Sqrt(sum / window);
        }
        var starts = new List<(int Block, bool FromSilence)>();
        var lastStart = -1000;
        for (var b = 1; b < levels.Length; b++)
        {
            if (levels[b] < SilenceLevel || b - lastStart < 10)
            {
                continue;
            }
            // Out of at least 30 ms of silence: a new sound. A shorter gap is the output running dry for a moment
            // (on a loaded machine), after which the same sound goes on.
            var fromSilence = true;
            for (var k = Math.Max(0, b - 9); k < b; k++)
            {
                fromSilence &= levels[k] < SilenceLevel;
            }
            var before = float.MaxValue;
            for (var k = b - 8; k <= b - 4; k++)
            {
                before = Math.Min(before, k >= 0 ? levels[k] : 0f);
            }
            if (fromSilence || levels[b] > 1.5f * before + SilenceLevel)
            {
                // The sound starts where its first samples rise, a little before the window's level shows it.
                var first = b * hop;
                var scanEnd = Math.Min(Samples.Length, first + window);
                while (first < scanEnd && Math.Abs(Samples[first]) < SilenceLevel)
                {
                    first++;
                }
                starts.Add((levels[b - 1] < SilenceLevel ? first : b * hop + window / 2, fromSilence));
                lastStart = b;
            }
        }
        var onsets = new List<Onset>();
        for (var s = 0; s < starts.Count; s++)
        {
            var start = starts[s].Block;
            var next = s + 1 < starts.Count ? starts[s + 1].Block : Samples.Length;
            // The sound lasts until the output stays silent for 30 ms, unless the next sound starts first.
            var end = start;
            var quiet = 0;
            var quietNeeded = (int)(0.030 * SampleRate);
            var i = start;
            for (; i < next && quiet < quietNeeded; i++)
            {
                if (Math.Abs(Samples[i]) < SilenceLevel)
                {
                    quiet++;
                }
                else
                {
                    quiet = 0;
                    end = i + 1;
                }
            }
            var censored = quiet < quietNeeded;
            onsets.Add(new Onset(ClockAt(start), (double)(end - start) / SampleRate, censored, starts[s].FromSilence, Features.Of(Samples, start, end, SampleRate)));
        }
        return onsets;
    }
}

/// <summary>One heard sound: when it started (clock), how long it sounded, whether the next sound cut its end off.</summary>
internal sealed record Onset(double Clock, double Length, bool Censored, bool FromSilence, Features Features);

/// <summary>Simple features of a sound: its peak, and its brightness (the frequency its mean square slope implies) early on.</summary>
internal sealed record Features(float Peak, double Brightness)
{
    /// <summary>How many seconds from its start the brightness is measured over.</summary>
    public const double BrightnessWindow = 0.030;

    public static Features Of(float[] samples, int start, int end, int rate)
    {
        var peak = 0f;
        for (var i = start; i < end; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }
        var to = Math.Min(end, start + (int)(BrightnessWindow * rate));
        double power = 0, slope = 0;
        for (var i = start + 1; i < to; i++)
        {
            power += samples[i] * samples[i];
            var d = samples[i] - samples[i - 1];
            slope += d * d;
        }
        // For a sine of frequency f: mean (x[i] - x[i-1])^2 / mean x^2 = (2 sin(pi f / rate))^2.
        var ratio = power > 0 ? Math.Sqrt(slope / power) / 2 : 0;
        var brightness = rate / Math.PI * Math.Asin(Math.Min(1, ratio));
        return new Features(peak, brightness);
    }
}
