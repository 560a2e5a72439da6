using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace StickyBlob.Engine.Rendering;

/// <summary>The world's enabled cameras, lights and renderers, kept up to date by their enable and disable, so drawing never searches the scene.</summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<IPreRenderHandler> _preRender = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static RenderRegistry For(World world)
    {
        var registry = world.Services.Get<RenderRegistry>();
        if (registry is null)
        {
            registry = new RenderRegistry();
            world.Services.Set(registry);
        }
        return registry;
    }

    /// <summary>Has <paramref name="handler"/> told before every drawn frame until it is removed.</summary>
    public void AddPreRender(IPreRenderHandler handler) => AddOnce(_preRender, handler);

    public void RemovePreRender(IPreRenderHandler handler) => _preRender.Remove(handler);

    /// <summary>The drawing backend calls this once per frame it draws, before it gathers what to draw.</summary>
    public void PrepareFrame()
    {
        // By index: a handler may remove itself (or another) while told.
        for (var i = 0; i < _preRender.Count; i++)
        {
            var handler = _preRender[i];
            try
            {
                handler.OnPreRender();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{handler} failed before drawing");
            }
        }
    }

    internal void Add(Camera camera) => AddOnce(_cameras, camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(DirectionalLight light) => AddOnce(_lights, light);

    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    internal void Add(Renderer renderer) => AddOnce(_renderers, renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
