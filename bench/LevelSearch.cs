/*
 * Simulates levels under schedules of finger holds, each a press frame and a release frame, to
 * find a winning schedule or to grade a recorded one. Run parses the arguments and sends each
 * level either to SearchOne or through Read and Fairness. SearchOne grows schedules one hold at a
 * time, weighs the wins by Fairness, may shift their edges with Centre, and writes the best to the
 * path that the fairness report later reads. Every verdict comes from LevelTrial.Run, so the cost
 * of the code is the number of trials.
 */
using System.Globalization;

namespace StickyBlob.Bench;

/// <summary>
/// Tools for level authors, run headless: `level-search N...` looks for a schedule of holds that completes level N
/// (a beam search over when to press and how long to hold, scored by how far along the path the blob is, alive, a
/// moment after each release) and writes it as the level's completing recording; `level-fairness N...` reports, for
/// each level's completing recording, the share of its variants that still win (each variant moves one hold edge
/// alone by -4 or +4 frames).
/// </summary>
internal static class LevelSearch
{
    /// <summary>
    /// In frames. It is both the nudge used for the fairness variants and the step by which Centre
    /// probes, which reaches at most 4 x 4 = 16 frames each way.
    /// </summary>
    public const int Shift = 4;
    private const int FirstDown = 30;
    private const int Settle = 45;
    private const int Beam = 3;
    private const int MaxHolds = 12;
    /// <summary>
    /// Least length of a hold and least pause between holds, in frames. It is larger than Shift, so
    /// nudging one edge of a 12-frame hold or pause still leaves 8 frames and keeps the edges in
    /// order.
    /// </summary>
    private const int MinEdgeGap = 12;
    private const int MaxWinnersWeighed = 10;
    private static readonly int[] Gaps = [12, 30, 60, 100, 150, 210];
    private static readonly int[] Durations = [24, 45, 70, 100, 140, 190, 260];

    public static string ReplayDir(string? given) =>
        given ?? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../tests/App.Tests/Replays"));

    public static string RecordingPath(string dir, int level) => Path.Combine(dir, $"l{level}-complete.jsonl");

    /// <summary>
    /// Returns 2 for missing arguments, 1 when at least one level fails and 0 otherwise. A first
    /// argument other than level-search leads to the fairness report.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: level-search|level-fairness N [N...] [--replays DIR] [--frames MAX]");
            return 2;
        }
        string? dir = null;
        var maxFrames = 2600;
        var levels = new List<int>();
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--replays" && i + 1 < args.Length) { dir = args[++i]; }
            else if (args[i] == "--frames" && i + 1 < args.Length) { maxFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); }
            else if (args[i].Contains('-', StringComparison.Ordinal) && args[i].Split('-') is [var a, var b] && int.TryParse(a, out var from) && int.TryParse(b, out var to))
            {
                // Both ends are included: "3-5" adds levels 3, 4 and 5.
                levels.AddRange(Enumerable.Range(from, to - from + 1));
            }
            else { levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture)); }
        }
        dir = ReplayDir(dir);
        if (args[0] == "level-search")
        {
            var failed = 0;
            foreach (var level in levels)
            {
                failed += SearchOne(level, dir, maxFrames) ? 0 : 1;
            }
            return failed == 0 ? 0 : 1;
        }
        Console.WriteLine("| level | holds | wins at frame | variants won | share |");
        Console.WriteLine("|---|---|---|---|---|");
        var unfair = 0;
        foreach (var level in levels)
        {
            var path = RecordingPath(dir, level);
            if (!File.Exists(path))
            {
                Console.WriteLine($"| {level} | no recording | | | |");
                unfair++;
                continue;
            }
            var holds = Read(path);
            var win = LevelTrial.Run(level, holds, maxFrames);
            var (won, total) = Fairness(level, holds, maxFrames);
            var share = total == 0 ? 0 : won / (double)total;
            // A level passes only if the recording itself wins and at least half its variants do:
            // with 3 holds there are 12 variants, so 6 wins are enough. A recording without holds
            // has share 0 and counts as unfair.
            unfair += win.Won && share >= 0.5 ? 0 : 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {level} | {holds.Count} | {(win.Won ? win.EndFrame.ToString(CultureInfo.InvariantCulture) : "LOST")} | {won}/{total} | {share:0.00} |"));
        }
        return unfair == 0 ? 0 : 1;
    }

    /// <summary>
    /// Pairs each "up" with the latest "down" before it, in file order. A down of -1 means no press
    /// is open, so a stray "up" is skipped; a press that is never released yields no hold, and
    /// other phases are ignored.
    /// </summary>
    public static List<Hold> Read(string path)
    {
        var holds = new List<Hold>();
        var down = -1;
        foreach (var line in File.ReadLines(path))
        {
            var o = Newtonsoft.Json.Linq.JObject.Parse(line);
            var frame = (int)o["frame"]!;
            switch ((string?)o["phase"])
            {
                case "down": down = frame; break;
                case "up" when down >= 0: holds.Add(new Hold(down, frame)); down = -1; break;
            }
        }
        return holds;
    }

    /// <summary>How many of the 4 x holds variants (one edge moved alone by -4 or +4) still win, of how many.</summary>
    public static (int Won, int Total) Fairness(int level, IReadOnlyList<Hold> holds, int maxFrames)
    {
        var won = 0;
        var total = 0;
        foreach (var variant in Variants(holds))
        {
            total++;
            won += LevelTrial.Run(level, variant, maxFrames).Won ? 1 : 0;
        }
        return (won, total);
    }

    /// <summary>
    /// A hold of 100-150 yields 96-150, 100-146, 104-150 and 100-154, with the other holds
    /// unchanged. ToList runs each query at once, which matters because the lambdas capture the
    /// loop variable i.
    /// </summary>
    private static IEnumerable<List<Hold>> Variants(IReadOnlyList<Hold> holds)
    {
        for (var i = 0; i < holds.Count; i++)
        {
            foreach (var d in new[] { -Shift, Shift })
            {
                yield return holds.Select((h, j) => j == i ? h with { Down = h.Down + d } : h).ToList();
                yield return holds.Select((h, j) => j == i ? h with { Up = h.Up + d } : h).ToList();
            }
        }
    }

    /// <summary>Moves each edge, one after another, to the middle of the shifts around it that still win.</summary>
    private static List<Hold> Centre(int level, List<Hold> holds, int maxFrames, ref int trials)
    {
        // Works on a copy, and each accepted move replaces it, so later edges are probed against
        // the schedule as already shifted.
        var current = new List<Hold>(holds);
        for (var edge = 0; edge < current.Count * 2; edge++)
        {
            // Returns the furthest shift, in frames, reached without a break in the wins: it stops
            // at the first shift that loses or that Moved refuses, even if a larger one would win.
            int Reach(int direction, ref int count)
            {
                var reach = 0;
                for (var step = 1; step <= 4; step++)
                {
                    var shifted = Moved(current, edge, direction * step * Shift);
                    if (shifted is null || !LevelTrial.Run(level, shifted, maxFrames).Won)
                    {
                        count += step;
                        break;
                    }
                    reach = step * Shift;
                }
                return reach;
            }
            var low = Reach(-1, ref trials);
            var high = Reach(1, ref trials);
            // With 4 winning frames below and 16 above, the edge moves by (16 - 4) / 2 = +6. The
            // midpoint is not run here; the caller measures the result again and keeps it only if
            // its share is better.
            if (Moved(current, edge, (high - low) / 2) is { } moved)
            {
                current = moved;
            }
        }
        return current;
    }

    /// <summary>The schedule with edge <paramref name="edge"/> (down of hold edge/2, or its up) moved; null when holds would touch.</summary>
    private static List<Hold>? Moved(List<Hold> holds, int edge, int by)
    {
        // Edges are numbered in time order, so edge 5 is the release of hold 2. A missing
        // neighbour is replaced by frame 0 before the first hold and by int.MaxValue after the
        // last.
        var i = edge / 2;
        var h = holds[i];
        var moved = edge % 2 == 0 ? h with { Down = h.Down + by } : h with { Up = h.Up + by };
        var previousUp = i > 0 ? holds[i - 1].Up : 0;
        var nextDown = i + 1 < holds.Count ? holds[i + 1].Down : int.MaxValue;
        if (moved.Down < 1 || moved.Up - moved.Down < MinEdgeGap || moved.Down - previousUp < MinEdgeGap || nextDown - moved.Up < MinEdgeGap)
        {
            return null;
        }
        var copy = new List<Hold>(holds) { [i] = moved };
        return copy;
    }

    /// <summary>
    /// Returns false, writing nothing, when no schedule wins. The beam starts with one empty
    /// schedule, so the first round tries single holds; a round is always finished, so it can
    /// collect several wins before the loop ends.
    /// </summary>
    private static bool SearchOne(int level, string dir, int maxFrames)
    {
        var started = DateTime.UtcNow;
        var trials = 0;
        var beam = new List<List<Hold>> { new() };
        var winners = new List<(List<Hold> Holds, int End)>();
        for (var step = 0; step < MaxHolds && winners.Count == 0 && beam.Count > 0; step++)
        {
            var alive = new List<(List<Hold> Holds, float Z)>();
            foreach (var prefix in beam)
            {
                // For the first hold this gives 30 - 12 = 18, so that the smallest gap puts the
                // press exactly at FirstDown.
                var last = prefix.Count == 0 ? FirstDown - Gaps[0] : prefix[^1].Up;
                foreach (var gap in Gaps)
                {
                    var down = last + gap;
                    foreach (var duration in Durations.Append(maxFrames))
                    {
                        // The appended maxFrames duration stands for holding to the end of the
                        // run. Releases are clamped to the last frame, and presses too close to it
                        // or beyond it are dropped by the length check below.
                        var up = Math.Min(down + duration, maxFrames - 1);
                        if (up - down < MinEdgeGap)
                        {
                            continue;
                        }
                        var candidate = new List<Hold>(prefix) { new(down, up) };
                        var r = LevelTrial.Run(level, candidate, maxFrames, up + Settle);
                        trials++;
                        if (r.Won)
                        {
                            winners.Add((candidate, r.EndFrame));
                        }
                        else if (r.AliveAtCheck && up < maxFrames - 1)
                        {
                            // Only schedules released before the last frame are kept for
                            // extension, since a hold lasting to the end leaves no room for
                            // another press.
                            alive.Add((candidate, r.ZAtCheck));
                        }
                    }
                }
            }
            // The furthest along, but no two that ended up in nearly the same place.
            beam = alive.OrderByDescending(a => a.Z).Aggregate(new List<(List<Hold> Holds, float Z)>(), (kept, a) =>
            {
                // Relies on the descending order: for z values 10.0, 9.9, 9.5 and 9.1 it keeps
                // 10.0, 9.5 and 9.1, so near-duplicates don't fill the beam.
                if (kept.Count < Beam && kept.All(k => MathF.Abs(k.Z - a.Z) > 0.3f)) { kept.Add(a); }
                return kept;
            }).Select(a => a.Holds).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: step {step + 1}: {trials} trials, {winners.Count} wins, beam z {string.Join(" ", alive.OrderByDescending(a => a.Z).Take(Beam).Select(a => a.Z.ToString("0.0", CultureInfo.InvariantCulture)))}"));
        }
        if (winners.Count == 0)
        {
            Console.WriteLine($"level {level}: no completing schedule found ({trials} trials)");
            return false;
        }
        // Of the wins, the fairest; each win's release after the finish is cut back to just after it.
        (List<Hold> Holds, int Won, int Total) best = (new List<Hold>(), -1, 1);
        foreach (var (holds, end) in winners.OrderBy(w => w.Holds.Count).ThenBy(w => w.End).Take(MaxWinnersWeighed))
        {
            // Stops weighing once the best share reaches three quarters, for instance 9 of 12. The
            // starting value of -1 of 1 lies below any real share, so the first win weighed is
            // always taken, even with no winning variants.
            if (best.Won * 4 >= best.Total * 3)
            {
                break;
            }
            var trimmed = holds.Select(h => h.Up >= maxFrames - 1 ? h with { Up = Math.Max(h.Down + MinEdgeGap, end + 30) } : h).ToList();
            var (won, total) = Fairness(level, trimmed, maxFrames);
            trials += total;
            // Compares the two shares by cross-multiplying, as totals differ with the number of
            // holds: 7/8 beats 9/12 because 84 > 72. A tie keeps the earlier schedule, which has
            // no more holds than this one.
            if (won * best.Total > best.Won * total)
            {
                best = (trimmed, won, total);
            }
        }
        // Centring costs many more runs, so it is tried only below a share of 0.7: 8 of 12
        // qualifies, as 80 < 84.
        if (best.Won * 10 < best.Total * 7)
        {
            var centred = Centre(level, best.Holds, maxFrames, ref trials);
            var (won, total) = Fairness(level, centred, maxFrames);
            trials += total;
            if (won * best.Total > best.Won * total)
            {
                best = (centred, won, total);
            }
        }
        var path = RecordingPath(dir, level);
        // Replaces any recording already stored for this level.
        File.WriteAllLines(path, LevelTrial.Lines(best.Holds));
        var end2 = LevelTrial.Run(level, best.Holds, maxFrames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: WIN at frame {end2.EndFrame} with {string.Join(" ", best.Holds.Select(h => $"{h.Down}-{h.Up}"))}; fairness {best.Won}/{best.Total} = {best.Won / (double)best.Total:0.00}; {trials} trials in {(DateTime.UtcNow - started).TotalSeconds:0} s -> {path}"));
        return true;
    }
}
