using StickyBlob.Game.Gameplay.Level;

namespace StickyBlob.App.Tests;

/// <summary>Level 1 teaches the controls: what it shows at each moment of a recorded first run.</summary>
public sealed class LevelHintTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private (string Shown, float BlobZ, bool RunEnded) At(int frames)
    {
        var replay = Path.Combine(AppContext.BaseDirectory, "Replays", "l1-complete.jsonl");
        (string Shown, float BlobZ, bool RunEnded) seen = (string.Empty, float.NaN, false);
        var found = false;
        var code = Program.Run(["--headless", "--level", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--replay", replay, "--data-dir", Path.Combine(_dir, "data-" + frames)], game =>
            {
                if (game.World.FindObjectOfType<LevelHint>() is { } hint)
                {
                    found = true;
                    seen = (hint.Shown, game.Player.Center.Z, hint.GameObject.GetComponentInParent<StickyLevel>() is { IsRunEnded: true });
                }
            });
        Assert.Equal(0, code);
        Assert.True(found, "level 1 has no hint");
        return seen;
    }

    [Fact]
    public void Hold_to_swing_shows_until_the_first_hold_and_release_to_stop_before_the_first_ceiling_ends()
    {
        // The recording holds from frame 30 and lets go at the finish; the first ceiling ends at z = 8.
        Assert.Equal("Hold to swing", At(25).Shown);
        Assert.Equal(string.Empty, At(40).Shown);
        var frame = 40;
        (string Shown, float BlobZ, bool RunEnded) seen;
        do
        {
            frame += 20;
            seen = At(frame);
        }
        while (seen.Shown.Length == 0 && frame < 400);
        Assert.Equal("Release to stop", seen.Shown);
        Assert.InRange(seen.BlobZ, 4.5f, 8f);
    }

    [Fact]
    public void The_hint_is_gone_once_the_run_has_ended()
    {
        // The recording still holds when the blob reaches the finish: the release text must not stand over the result.
        var frame = 200;
        (string Shown, float BlobZ, bool RunEnded) seen;
        do
        {
            frame += 40;
            seen = At(frame);
        }
        while (!seen.RunEnded && frame < 1200);
        Assert.True(seen.RunEnded, "the recording never ended its run");
        Assert.Equal(string.Empty, seen.Shown);
    }
}
