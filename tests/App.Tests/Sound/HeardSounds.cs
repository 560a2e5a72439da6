using Korvel.Core.Audio;
using Newtonsoft.Json.Linq;
using StickyBlob.Engine.Audio;

namespace StickyBlob.App.Tests.Sound;

/// <summary>One line of the game's sound log (<c>--sound-log</c>).</summary>
internal sealed record SoundRequestLine(long Frame, double Time, double Clock, string Name, float Cooldown, string Outcome)
{
    public bool Accepted => Outcome == "accepted";

    public static List<SoundRequestLine> Read(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(JObject.Parse).Select(o => new SoundRequestLine(
                (long)o["frame"]!, (double)o["time"]!, (double)o["clock"]!, (string)o["name"]!, (float)o["cooldown"]!, (string)o["outcome"]!)).ToList()
            : new List<SoundRequestLine>();
}

/// <summary>A sound the player should hear: a request that no running cooldown blocked.</summary>
internal sealed record ExpectedSound(SoundRequestLine Request);

/// <summary>
/// What a player should hear of a run, from its sound requests and the sound table, and the check of a recording
/// against it: every sound the cooldowns let through starts within 50 ms (after the output's constant latency), is
/// told apart from the others by its length and brightness, and sounds at the table's volume; nothing else is heard.
/// </summary>
internal static class HeardSounds
{
    public const double OnsetTolerance = 0.050;

    /// <summary>The sounds the game plays, by name: rendered from their recipes at the sound table's volume.</summary>
    public static IReadOnlyDictionary<string, Reference> References { get; } = LoadReferences();

    /// <summary>
    /// The requests that should be heard: one is dropped only while the cooldown of an earlier heard sound runs
    /// ("Pop" blocks every sound for 0.02 s, "DisablePop" for 2 s, in game time). A request dropped for any other reason
    /// (a name missing from the table, say) is still expected, so the check then fails on its silence.
    /// </summary>
    public static List<ExpectedSound> Expect(IEnumerable<SoundRequestLine> requests, List<string> problems)
    {
        var expected = new List<ExpectedSound>();
        var blockedFrom = double.NegativeInfinity;
        var blockedFor = 0.0;
        foreach (var r in requests)
        {
            var since = r.Time - blockedFrom;
            // Cooldowns count down in float frame steps: right at the boundary either outcome is fair.
            var atBoundary = Math.Abs(since - blockedFor) < 1e-3;
            var blocked = atBoundary ? !r.Accepted : since < blockedFor;
            if (!blocked && !r.Accepted)
            {
                problems.Add($"\"{r.Name}\" at frame {r.Frame} ({r.Time:0.000} s) was dropped ({r.Outcome}) though no cooldown ran");
            }
            if (blocked && r.Accepted)
            {
                problems.Add($"\"{r.Name}\" at frame {r.Frame} ({r.Time:0.000} s) played through the cooldown of an earlier sound");
            }
            if (blocked)
            {
                continue;
            }
            expected.Add(new ExpectedSound(r));
            if (r.Cooldown > 0)
            {
                blockedFrom = r.Time;
                blockedFor = r.Cooldown;
            }
        }
        return expected;
    }

    /// <summary>Checks the recording against the expected sounds; returns what a listener would find wrong.</summary>
    public static List<string> Check(Recording recording, IReadOnlyList<ExpectedSound> expected, List<string> problems, Action<string>? note = null)
    {
        var onsets = recording.Onsets();
        note?.Invoke($"{expected.Count} sounds expected, {onsets.Count} onsets heard");
        // Each sound's nearest onset; the output's latency is the median offset of its neighbours (a loaded machine's
        // sound server lets it drift when a stream runs dry), and each onset must sit within 50 ms of it.
        var offsets = expected.Select(e => onsets.Select(o => o.Clock - e.Request.Clock).Where(d => d is > -0.1 and < 0.5).DefaultIfEmpty(double.NaN).MinBy(d => double.IsNaN(d) ? 0 : Math.Abs(d - 0.05))).ToList();
        var used = new HashSet<Onset>();
        var matched = new List<(Onset Onset, double Length)>();
        for (var i = 0; i < expected.Count; i++)
        {
            var e = expected[i];
            var near = offsets.Skip(Math.Max(0, i - 3)).Take(7).Where(d => !double.IsNaN(d)).Order().ToList();
            var latency = near.Count > 0 ? near[near.Count / 2] : 0;
            if (latency is < -0.02 or > 0.4)
            {
                problems.Add($"sounds are heard {latency * 1000:0} ms after their requests: no plausible output latency");
            }
            var due = e.Request.Clock + latency;
            var onset = onsets.Where(o => !used.Contains(o) && Math.Abs(o.Clock - due) <= OnsetTolerance).MinBy(o => Math.Abs(o.Clock - due));
            if (onset is null)
            {
                var nearest = onsets.Count > 0 ? onsets.Min(o => Math.Abs(o.Clock - due)) : double.PositiveInfinity;
                problems.Add($"\"{e.Request.Name}\" at frame {e.Request.Frame} ({e.Request.Time:0.000} s) was not heard within {OnsetTolerance * 1000:0} ms (nearest onset {nearest * 1000:0} ms away)");
                continue;
            }
            used.Add(onset);
            note?.Invoke($"{e.Request.Name,-10} frame {e.Request.Frame,4}: latency {latency * 1000,3:0} ms, onset {(onset.Clock - due) * 1000,4:0} ms, {onset.Length * 1000,3:0} ms{(onset.Censored ? "+" : " ")}, peak {onset.Features.Peak:0.000}, brightness {onset.Features.Brightness,5:0} Hz");
            // The output running dry for longer (a loaded machine) splits a sound in two: its rest follows its early end.
            if (References.TryGetValue(e.Request.Name, out var reference) && !onset.Censored && onset.Length < reference.Length - 0.01)
            {
                var end = onset.Clock + onset.Length;
                var rest = onsets.FirstOrDefault(o => !used.Contains(o) && o.FromSilence && o.Clock >= end && o.Clock <= end + 0.2
                    && onset.Length + o.Length <= reference.Length + 0.03);
                if (rest is not null)
                {
                    used.Add(rest);
                    note?.Invoke($"{e.Request.Name,-10} frame {e.Request.Frame,4}: its last {rest.Length * 1000:0} ms came after a {(rest.Clock - end) * 1000:0} ms gap");
                    onset = onset with { Length = onset.Length + rest.Length, Censored = rest.Censored };
                }
            }
            if (References.TryGetValue(e.Request.Name, out var heard))
            {
                matched.Add((onset, heard.Length));
            }
            CheckKind(e, onset, problems);
        }
        foreach (var o in onsets.Where(o => o.FromSilence && !used.Contains(o)))
        {
            // The first moments of a sound whose rest came after the output ran dry.
            if (matched.Any(m => o.Clock + o.Length <= m.Onset.Clock && m.Onset.Clock - (o.Clock + o.Length) <= 0.2 && o.Length + m.Onset.Length <= m.Length + 0.03))
            {
                note?.Invoke($"the first {o.Length * 1000:0} ms of a sound came before a gap");
                continue;
            }
            problems.Add($"a sound no request explains was heard at {o.Clock - recording.FirstSampleClock:0.000} s of the recording ({o.Length * 1000:0} ms, peak {o.Features.Peak:0.000})");
        }
        return problems;
    }

    private static void CheckKind(ExpectedSound e, Onset onset, List<string> problems)
    {
        if (!References.TryGetValue(e.Request.Name, out var expected))
        {
            return;
        }
        // Told apart by length (when the next sound did not cut it) and brightness, against every sound the game plays.
        double Distance(Reference r) =>
            Math.Abs(Math.Log(Math.Max(1, onset.Features.Brightness) / r.Features.Brightness))
            + (onset.Censored ? 0 : Math.Abs(Math.Log(Math.Max(0.001, onset.Length) / r.Length)));
        var nearest = References.Values.MinBy(Distance)!;
        if (nearest.Name != expected.Name)
        {
            problems.Add($"\"{expected.Name}\" at frame {e.Request.Frame} sounded like \"{nearest.Name}\" ({onset.Length * 1000:0} ms, {onset.Features.Brightness:0} Hz; expected {expected.Length * 1000:0} ms, {expected.Features.Brightness:0} Hz)");
        }
        if (onset.Censored || !onset.FromSilence)
        {
            return;
        }
        // A moment of the output running dry stretches a sound a little.
        if (Math.Abs(onset.Length - expected.Length) > 0.030)
        {
            problems.Add($"\"{expected.Name}\" at frame {e.Request.Frame} lasted {onset.Length * 1000:0} ms; its recipe lasts {expected.Length * 1000:0} ms");
        }
        var ratio = onset.Features.Peak / expected.Features.Peak;
        if (ratio is < 0.85f or > 1.15f)
        {
            problems.Add($"\"{expected.Name}\" at frame {e.Request.Frame} peaked at {onset.Features.Peak:0.000}; its recipe at the table's volume {expected.Volume} peaks at {expected.Features.Peak:0.000}");
        }
    }

    private static Dictionary<string, Reference> LoadReferences()
    {
        var content = ContentTypes.ContentRoot;
        var recipes = SoundRecipeReader.Read(File.ReadAllText(Path.Combine(content, "sounds", "sounds.json")), "sounds.json");
        var table = JObject.Parse(File.ReadAllText(Path.Combine(content, "configs", "audio.json")))["audioClips"]!
            .ToDictionary(c => (string)c["audioClip"]!["asset"]!, c => ((string)c["audioClipName"]!, (float)c["volume"]!));
        var manifest = JObject.Parse(File.ReadAllText(Path.Combine(content, "manifest.json")));
        var references = new Dictionary<string, Reference>(StringComparer.Ordinal);
        foreach (var name in new[] { StickyBlob.Game.Gameplay.Player.StickyPart.POP_SOUND, StickyBlob.Game.Gameplay.Player.StickyPart.DISABLE_POP_SOUND, StickyBlob.Game.Gameplay.Player.StickyPlayer.SLICE_SOUND })
        {
            var entry = table.FirstOrDefault(t => t.Value.Item1 == name);
            var volume = entry.Key is null ? 1f : entry.Value.Item2;
            var recipeName = RecipeOf(manifest, entry.Key) ?? name;
            var recipe = recipes.Single(r => r.Name == recipeName);
            var samples = SoundSynth.Render(recipe).Select(s => s * volume).ToArray();
            var first = Array.FindIndex(samples, s => Math.Abs(s) >= Recording.SilenceLevel);
            var last = Array.FindLastIndex(samples, s => Math.Abs(s) >= Recording.SilenceLevel);
            references[name] = new Reference(name, volume, (double)(last + 1 - first) / SoundSynth.SampleRate, Features.Of(samples, first, last + 1, SoundSynth.SampleRate));
        }
        return references;
    }

    private static string? RecipeOf(JObject manifest, string? assetId)
    {
        if (assetId is null)
        {
            return null;
        }
        foreach (var token in manifest.Descendants().OfType<JObject>())
        {
            if ((string?)token["id"] == assetId && token["address"] is { } address)
            {
                return (string?)address;
            }
        }
        return null;
    }

    internal sealed record Reference(string Name, float Volume, double Length, Features Features);
}
