/*
 * Supplies the components and config classes that the content tests fill from JSON. Mover and
 * Sticky keep authored values in private fields and expose them through read-only properties, so a
 * test can see what the loader wrote. They also record their Awake calls, which lets tests check
 * the order of filling, injecting and waking. Member names are part of the test data: renaming a
 * field breaks the JSON and the expected messages that use it.
 */
using System.Numerics;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;

namespace StickyBlob.Engine.Tests.Content;

#pragma warning disable CS0649, CS0169, IDE0044 // Fields are set by content through reflection.

public enum MoveMode
{
    Loop,
    PingPong,
}

public struct MoveSettings
{
    public float Radius;
    public List<string> Names;
}

/// <summary>A component with authored fields of every kind content can fill; records what it saw at awake.</summary>
public sealed class Mover : Component
{
    private float m_speed;
    private int m_count;
    private Vector3 m_startPoint;
    private Color m_tint;
    private MoveMode m_mode;
    private List<int> m_steps = new();
    private Transform? m_target;
    private Sticky? m_partner;
    private GameObject? m_body;
    private GameObject? m_self;
    private AssetReference? m_sound;
    private MoveSettings m_settings;
    /// <summary>
    /// Starts empty, so Parts can be read even when the content sets nothing.
    /// </summary>
    private Sticky[] m_parts = Array.Empty<Sticky>();

    public float Speed => m_speed;
    public int Count => m_count;
    public Vector3 StartPoint => m_startPoint;
    public Color Tint => m_tint;
    public MoveMode Mode => m_mode;
    public List<int> Steps => m_steps;
    public Transform? Target => m_target;
    public Sticky? Partner => m_partner;
    public GameObject? Body => m_body;
    public GameObject? Self => m_self;
    public AssetReference? Sound => m_sound;
    public MoveSettings Settings => m_settings;
    public Sticky[] Parts => m_parts;

    public bool Injected { get; set; }

    public string? SeenAtAwake { get; private set; }

    /// <summary>
    /// Freezes the state at the moment of Awake, so values set later cannot hide a wrong order. A
    /// null target or partner prints as nothing.
    /// </summary>
    protected internal override void Awake() =>
        SeenAtAwake = $"speed={m_speed} target={m_target?.GameObject.Name} partner={m_partner?.Name} injected={Injected}";
}

public sealed class Sticky : Component
{
    private float m_stickTime = 1;

    public float StickTime => m_stickTime;

    /// <summary>
    /// Counts calls, so a test can tell never woken (0) from woken once (1).
    /// </summary>
    public int Awakes { get; private set; }

    protected internal override void Awake() => Awakes++;
}

public sealed class GameTuning : ConfigAsset
{
    /// <summary>
    /// The default differs from the -20 used in the tests, so a match proves that the value was
    /// read.
    /// </summary>
    public float Gravity { get; set; } = -9.81f;

    public List<int> Levels { get; } = new();

    private string m_title = "none";

    public MoveMode Mode;

    public AssetReference? Music;

    public Dictionary<string, float> Multipliers = new();

    public string Title => m_title;

    /// <summary>
    /// Readonly, so a config that names it must be refused with an error.
    /// </summary>
    public readonly int Fixed = 1;
}

/// <summary>A plain class (no base) used as a configuration asset.</summary>
public sealed class PlainSettings
{
    public int Volume = 5;
}

public sealed class ThrowingSetter : Component
{
    public float Value
    {
        get => 0;
        // Throws for whatever value is assigned; the loader has to turn this into a content error.
        set => throw new InvalidOperationException("no negative values");
    }
}
#pragma warning restore CS0649, CS0169, IDE0044
