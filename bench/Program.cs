/*
 * Runs one benchmark per process and prints its notes, then its own figure, the baseline figure
 * and their ratio. The level search and the boot benchmark's bare window are dispatched on the
 * first argument, before the benchmark table is built. Otherwise that argument picks a table entry
 * by exact name, and the exit code is 0 after a run or a plain listing and 2 for an unknown name
 * or a bad level.
 */
using System.Globalization;
using StickyBlob.Bench;

if (args.Length > 0 && args[0] is "level-search" or "level-fairness")
{
    return LevelSearch.Run(args);
}

if (args.Length > 0 && args[0] == BootBenchmark.BareArgument)
{
    return BootBenchmark.RunBareWindow();
}

// Names are the keys, so two benchmarks sharing one make ToDictionary throw before anything runs.
var benchmarks = new IBenchmark[]
{
    new FrameLoopBenchmark(),
    new TweenStepBenchmark(),
    new SoftBodyStepBenchmark(),
    new PhysicsStepBenchmark(),
    new SignalFireBenchmark(),
    new UiLayoutBenchmark(),
    new TemplateInstantiateBenchmark(),
    new FrameShowcaseBenchmark(),
    new FrameLevelBenchmark(),
    new JellySkinBenchmark(),
    new LevelStepBenchmark(),
    new LevelProfile(),
    new BootBenchmark(),
    new AnalyticsEnqueueBenchmark(),
}.ToDictionary(b => b.Name, StringComparer.Ordinal);

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- NAME");
    Console.Error.WriteLine("benchmarks (name: what the baseline does):");
    foreach (var b in benchmarks.Values)
    {
        Console.Error.WriteLine($"  {b.Name}: {b.Baseline}");
    }
    return args.Length == 0 ? 0 : 2;
}

// The type pattern groups before the &&, so both level benchmarks need a second argument to get
// here.
if (chosen is LevelStepBenchmark or LevelProfile && args.Length > 1)
{
    if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
    {
        Console.Error.WriteLine($"{chosen.Name}: '{args[1]}' is not a level number (1 is the first)");
        return 2;
    }
    if (chosen is LevelStepBenchmark levelStep)
    {
        levelStep.LevelNumber = number;
    }
    else
    {
        ((LevelProfile)chosen).LevelNumber = number;
    }
}

Console.WriteLine($"{chosen.Name}: baseline = {chosen.Baseline}");
var notes = new List<string>();
var result = chosen.Run(notes);
foreach (var note in notes)
{
    Console.WriteLine(note);
}
// A ratio of 2 means ours took twice the baseline; a zero baseline prints NaN instead of dividing.
var ratio = result.Baseline > 0 ? result.Ours / result.Baseline : double.NaN;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{chosen.Name}: ours={result.Ours:G4} baseline={result.Baseline:G4} ratio={ratio:0.###}"));
return 0;
