namespace StickyBlob.Engine.Rendering;

/// <summary>
/// Told once per drawn frame, before the frame is drawn, to bring purely visual data (a skin mesh) up to date.
/// Nothing calls it where nothing draws (a headless run), so such work costs nothing there.
/// </summary>
public interface IPreRenderHandler
{
    void OnPreRender();
}
