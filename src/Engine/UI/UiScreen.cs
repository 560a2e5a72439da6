using System.Numerics;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.UI;

/// <summary>
/// The output surface in window pixels and the reference canvas that input is expressed in.
/// Reference-canvas pixels have their origin at the top-left, y down; by default the reference is
/// 1080 × 1920 matched on width, so on a portrait window x always runs 0..1080.
/// The backend sets <see cref="Width"/>, <see cref="Height"/> and <see cref="SafeArea"/> when the window changes.
/// </summary>
public sealed class UiScreen
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private UiRect _safeArea;
    private bool _hasSafeArea;
    private float _width = DefaultReferenceResolution.X;
    private float _height = DefaultReferenceResolution.Y;
    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private float _matchWidthOrHeight;

    /// <summary>The counters of the world whose UI this screen sizes; a screen on its own keeps none.</summary>
    internal HierarchyStamps? Stamps { get; set; }

    /// <summary>Window width in pixels; headless it equals the reference width.</summary>
    public float Width { get => _width; set => HierarchyVersion.SetUnplaced(ref _width, value, Stamps); }

    /// <summary>Window height in pixels; headless it equals the reference height.</summary>
    public float Height { get => _height; set => HierarchyVersion.SetUnplaced(ref _height, value, Stamps); }

    public Vector2 ReferenceResolution { get => _referenceResolution; set => HierarchyVersion.SetUnplaced(ref _referenceResolution, value, Stamps); }

    /// <summary>0 matches the width, 1 the height, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => HierarchyVersion.SetUnplaced(ref _matchWidthOrHeight, value, Stamps); }

    /// <summary>The part of the window not covered by notches, in window pixels (top-left origin); the whole window on a desktop.</summary>
    public UiRect SafeArea
    {
        get => _hasSafeArea ? _safeArea : new UiRect(0, 0, Width, Height);
        set
        {
            HierarchyVersion.SetUnplaced(ref _hasSafeArea, true, Stamps);
            HierarchyVersion.SetUnplaced(ref _safeArea, value, Stamps);
        }
    }

    /// <summary>Window pixels per reference-canvas pixel.</summary>
    public float ScaleFactor => ComputeScaleFactor(Width, Height, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>Window pixels (top-left origin) to reference-canvas pixels.</summary>
    public Vector2 WindowToReference(Vector2 windowPixels)
    {
        var s = ScaleFactor;
        return s > 0 ? windowPixels / s : windowPixels;
    }

    public Vector2 ReferenceToWindow(Vector2 referencePixels) => referencePixels * ScaleFactor;

    /// <summary>The scale-with-screen-size rule: 2^lerp(log2(w/rw), log2(h/rh), match).</summary>
    public static float ComputeScaleFactor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }
        match = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log2(width / reference.X);
        var logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
