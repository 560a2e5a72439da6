/*
 * Runs a confetti burst from a fixed pool of UI pieces. Awake hides the first child and clones it
 * m_count times; Play gives each piece a random start, velocity and spin and sets the clock to
 * zero. Update then moves, narrows and fades the pieces until m_duration has passed, when Clear
 * hides them and stops the clock. Calling Play during a burst restarts it with the same pieces.
 */
using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.UI;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>
/// A burst of paper pieces over the UI: made once when the component wakes (copies of its first child), thrown up
/// from the bottom of its rectangle on <see cref="Play"/>, falling and spinning out. Steady play allocates nothing.
/// </summary>
public sealed class UiConfetti : Component
{
#pragma warning disable CS0649 // Authored: content sets these by name.
    internal int m_count = 60;
    internal float m_duration = 2.2f;
    internal float m_gravity = 2200f;
    internal Color[] m_colors = [];
#pragma warning restore CS0649

    private readonly List<Piece> _pieces = new();
    /// <summary>
    /// Doubles as the playing flag: negative means idle, zero or more is the seconds since Play.
    /// </summary>
    private float _time = -1f;
    private readonly GameRandom _random = new(1234);

    public bool IsPlaying => _time >= 0f;

    public int PieceCount => _pieces.Count;

    /// <summary>Pieces on screen now.</summary>
    public int VisibleCount
    {
        get
        {
            var n = 0;
            foreach (var piece in _pieces)
            {
                n += piece.Rect.GameObject.ActiveSelf ? 1 : 0;
            }
            return n;
        }
    }

    public void Play()
    {
        var bounds = GetComponent<RectTransform>()?.Rect ?? default;
        // Falls back to 1080 when there is no RectTransform or its width is not positive; pieces
        // then start between x 108 and 972.
        var width = bounds.Width > 0 ? bounds.Width : 1080f;
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            piece.Position = new Vector2(_random.Range(0.1f, 0.9f) * width, -40f);
            // With the default gravity of 2200, v²/2g gives a rise of about 657 units at 1700 and
            // 1536 at 2600.
            piece.Velocity = new Vector2(_random.Range(-500f, 500f), _random.Range(1700f, 2600f));
            piece.Spin = _random.Range(-9f, 9f);
            piece.Rect.GameObject.SetActive(true);
            // Piece is a struct, so the changed copy must be stored back or the new values are
            // lost.
            _pieces[i] = piece;
        }
        _time = 0f;
    }

    /// <summary>Puts every piece away at once.</summary>
    public void Clear()
    {
        _time = -1f;
        foreach (var piece in _pieces)
        {
            piece.Rect.GameObject.SetActive(false);
        }
    }

    protected override void Awake()
    {
        if (Transform.ChildCount == 0 || Transform.GetChild(0).GameObject.GetComponent<RectTransform>() is not { } proto)
        {
            // With no usable child the pool stays empty; Play then only runs the clock.
            return;
        }
        proto.GameObject.SetActive(false);
        for (var i = 0; i < m_count; i++)
        {
            var copy = Korvel.Core.UI.GameObjectCloner.Clone(proto.GameObject, Transform);
            if (copy.GetComponent<Image>() is { } image && m_colors.Length > 0)
            {
                // Colours repeat in order: with three colours, the piece at index 4 gets colour 1.
                image.Color = m_colors[i % m_colors.Length];
            }
            copy.SetActive(false);
            _pieces.Add(new Piece { Rect = copy.GetComponent<RectTransform>()!, Image = copy.GetComponent<Image>() });
        }
    }

    protected override void Update()
    {
        if (_time < 0f)
        {
            return;
        }
        // Unscaled time keeps the burst moving when the game's time scale is zero.
        var dt = Time.UnscaledDeltaTime;
        _time += dt;
        // Opaque until the last half second: with a duration of 2.2, alpha is 1 up to 1.7 s and
        // 0.5 at 1.95 s.
        var fade = Math.Clamp((m_duration - _time) / 0.5f, 0f, 1f);
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            // Sideways speed decays by about 80% of itself per second while gravity pulls down;
            // the new velocity is used for this frame's move.
            piece.Velocity = new Vector2(piece.Velocity.X * (1f - 0.8f * dt), piece.Velocity.Y - m_gravity * dt);
            piece.Position += piece.Velocity * dt;
            piece.Rect.AnchoredPosition = piece.Position;
            var wobble = MathF.Abs(MathF.Sin(_time * piece.Spin));
            // Width swings between 7.8 and 26 at constant height, which looks like a sheet turning
            // over.
            piece.Rect.SizeDelta = new Vector2(26f * (0.3f + 0.7f * wobble), 38f);
            if (piece.Image is { } image)
            {
                var c = image.Color;
                image.Color = new Color(c.R, c.G, c.B, fade);
            }
            _pieces[i] = piece;
        }
        if (_time >= m_duration)
        {
            Clear();
        }
    }

    private struct Piece
    {
        public RectTransform Rect;
        public Image? Image;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Spin;
    }
}
