namespace StickyBlob.Bench;

/// <summary>
/// Not a comparison: plays the first level's frames (finger held) over and over for a sampling profiler to look at,
/// e.g. <c>dotnet-trace collect -- bench level-profile</c>. Each session plays the frames level-step measures.
/// </summary>
public sealed class LevelProfile : IBenchmark
{
    private const int Sessions = 60;
    private const int Frames = 450;

    public string Name => "level-profile";

    public BenchResult Run(IList<string> notes)
    {
        LevelSession.WarmUpJit(1);
        var frames = 0;
        for (var s = 0; s < Sessions; s++)
        {
            using var session = LevelSession.Start(1);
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
