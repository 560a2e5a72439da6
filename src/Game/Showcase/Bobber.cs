/*
 * Rewrites the local position every frame from the spot recorded in Start, so other moves are
 * lost.
 */
using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Game.Showcase;

/// <summary>Floats its object gently up and down around where it started.</summary>
public sealed class Bobber : Component
{
    private Vector3 _origin;

    public float Height { get; set; } = 0.2f;

    public float Period { get; set; } = 2.4f;

    protected override void Start() => _origin = Transform.LocalPosition;

    protected override void Update()
    {
        // One cycle lasts Period seconds: at 2.4, time 0.6 is a quarter turn, the top.
        var phase = (float)(Time.Time / Period * Math.PI * 2.0);
        Transform.LocalPosition = _origin + new Vector3(0f, MathF.Sin(phase) * Height, 0f);
    }
}
