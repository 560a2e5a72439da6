namespace StickyBlob.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public long? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Replay { get; init; }

    public string? Record { get; init; }

    public string? Events { get; init; }

    /// <summary>Write every sound request of the audio manager as one JSON line to this file.</summary>
    public string? SoundLog { get; init; }

    public int? Level { get; init; }

    public string? RemoteConfig { get; init; }

    /// <summary>A scene to load by name at start (for instance "showcase").</summary>
    public string? Scene { get; init; }

    /// <summary>Open the debug console at start (development builds only).</summary>
    public bool Debug { get; init; }
}
