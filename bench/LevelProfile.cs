namespace StickyBlob.Bench;

/// <summary>
/// Not a comparison: plays a level's frames (the first: finger held; others: their completing recording) over and over, after the JIT warm-up level-step
/// does, for a sampling profiler to look at. Each session plays the frames level-step measures; <c>Play</c> is the
/// root of the level's frames in the profile. <c>perf record -g</c> with <c>DOTNET_PerfMapEnabled=1</c> and
/// <c>DOTNET_EnableWriteXorExecute=0</c> (so perf finds the JIT's code) gives usable stacks; an EventPipe trace
/// (dotnet-trace) samples at safe points only, and here showed the time in the wrong methods.
/// </summary>
public sealed class LevelProfile : IBenchmark
{
    private const int Sessions = 60;
    private const int Frames = 450;

    public string Name => "level-profile";

    public string Baseline => "none: not a comparison, frames for a sampling profiler";

    /// <summary>The level played (1 is the first): `bench -- level-profile N`.</summary>
    public int LevelNumber { get; set; } = 1;

    public BenchResult Run(IList<string> notes)
    {
        var recording = LevelStepBenchmark.RecordingFor(LevelNumber);
        LevelSession.WarmUpJit(LevelNumber, recording);
        var frames = 0;
        for (var s = 0; s < Sessions; s++)
        {
            using var session = LevelSession.Start(LevelNumber, recording);
            for (var i = 0; i < Frames; i++)
            {
                Play(session);
                frames++;
            }
        }
        notes.Add($"level-profile: {frames} frames played in {Sessions} sessions");
        return new BenchResult(0, 0, "none");
    }

    // Its own frame in the profile, so the level's frames stand apart from the start-up of each session.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Play(LevelSession session) => session.World.Frame(LevelSession.Dt);
}
