using System.Numerics;
using Korvel.Core.Utils;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>Keeps a UI rectangle inside the screen's safe area on the chosen sides, again on every resolution or orientation change.</summary>
public sealed class UIScreenSafeArea : Component
{
    // Authored: content sets these by name.
    private CanvasScaler? m_CanvasScaler;
    private RectTransform? m_TargetRectTransform;
    private bool m_LeftSide = true;
    private bool m_RightSide = true;
    private bool m_UpSide = true;
    private bool m_BottomSide = true;

    private readonly Action<Vector2> _onResolution;
    private readonly Action<DeviceOrientation> _onOrientation;

    public UIScreenSafeArea()
    {
        _onResolution = _ => ResizeSafeArea();
        _onOrientation = _ => ResizeSafeArea();
    }

    public CanvasScaler? CanvasScaler
    {
        get => m_CanvasScaler;
        set => m_CanvasScaler = value;
    }

    public RectTransform? TargetRectTransform
    {
        get => m_TargetRectTransform;
        set => m_TargetRectTransform = value;
    }

    public bool LeftSide { get => m_LeftSide; set => m_LeftSide = value; }

    public bool RightSide { get => m_RightSide; set => m_RightSide = value; }

    public bool UpSide { get => m_UpSide; set => m_UpSide = value; }

    public bool BottomSide { get => m_BottomSide; set => m_BottomSide = value; }

    /// <summary>The screen read; the world's UI screen unless set.</summary>
    public UiScreen? Screen { get; set; }

    public void ResizeSafeArea()
    {
        m_CanvasScaler ??= GetComponentInParent<CanvasScaler>();
        m_TargetRectTransform ??= GetComponent<RectTransform>();
        if (m_CanvasScaler is null || m_TargetRectTransform is null)
        {
            return;
        }
        var screen = Screen ??= UiSystem.Install(World).Screen;
        var w = screen.Width;
        var h = screen.Height;
        // A minimised window has no size: keep the last fit rather than divide by zero.
        if (w <= 0f || h <= 0f)
        {
            return;
        }
        var area = screen.SafeArea;
        var reference = m_CanvasScaler.ReferenceResolution;
        // The safe area is top-left based; y up for the offsets, so its bottom inset is the distance to the screen's bottom.
        var bottom = h - area.Y - area.Height;
        m_TargetRectTransform.OffsetMin = new Vector2(
            m_LeftSide ? area.X / w * reference.X : 0f,
            m_BottomSide ? bottom / h * reference.Y : 0f);
        m_TargetRectTransform.OffsetMax = new Vector2(
            m_RightSide ? -(w - area.Width - area.X) / w * reference.X : 0f,
            m_UpSide ? -area.Y / h * reference.Y : 0f);
    }

    protected override void Awake() => ResizeSafeArea();

    protected override void OnEnable()
    {
        DeviceChange.OnResolutionChange += _onResolution;
        DeviceChange.OnOrientationChange += _onOrientation;
    }

    protected override void OnDisable()
    {
        DeviceChange.OnResolutionChange -= _onResolution;
        DeviceChange.OnOrientationChange -= _onOrientation;
    }

    private T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}
