using System.Collections;
using Korvel.Core.Assets;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.UI;

/// <summary>
/// Loads panel templates by panel id, places each instance in the layer of its order, and unloads it again
/// (deinitialized, its template released, its object destroyed). Holds the panels that are loaded, by id.
/// </summary>
internal sealed class UIPanelLoader
{
    private readonly UIManager m_owner;
    private readonly UIPanelLayers m_layers;
    private readonly UIPanelQueue m_queue;
    private readonly OrderedDictionary<string, UIPanel> m_panels = new(StringComparer.Ordinal);
    private readonly Dictionary<UIPanel, LoadedPanel> m_loaded = new();

    public UIPanelLoader(UIManager owner, UIPanelLayers layers, UIPanelQueue queue)
    {
        m_owner = owner;
        m_layers = layers;
        m_queue = queue;
    }

    public AssetsProvider? AssetsProvider { get; set; }

    /// <summary>The loaded panels, by id, in the order they were loaded.</summary>
    public OrderedDictionary<string, UIPanel> Panels => m_panels;

    /// <summary>Loads, places and initializes the panel; a template that cannot be used is logged and leaves it unloaded.</summary>
    public IEnumerator Load(string id, UIPanelData? data, DiContainer? injectContainer)
    {
        if (!m_panels.TryGetValue(id, out var panel))
        {
            if (AssetsProvider is null)
            {
                Log.Error($"UIManager: no asset provider to load panel {id}; was the manager injected?");
                yield break;
            }
            m_queue.IsWaitLoad = true;
            var handle = AssetsProvider.LoadByGuid<TemplateAsset>(id);
            while (!handle.IsDone)
            {
                yield return null;
            }
            panel = Place(id, handle, injectContainer ?? m_owner.Container);
            if (panel is null)
            {
                AssetsProvider.Database.Release(handle);
                m_queue.IsWaitLoad = false;
                yield break;
            }
        }
        try
        {
            panel.Initialize(data);
        }
#pragma warning disable CA1031 // A faulty panel must not leave the queue waiting for ever.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"UIManager: Initialize of panel {id} failed");
        }
        finally
        {
            m_queue.IsWaitLoad = false;
        }
    }

    public void Unload(string id)
    {
        if (!m_panels.TryGetValue(id, out var panel))
        {
            Log.Error("Panel " + id + " is not showing!");
            return;
        }
        try
        {
            panel.DeInitialize();
        }
#pragma warning disable CA1031 // The panel still has to go.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"UIManager: DeInitialize of panel {id} failed");
        }
        m_panels.Remove(id);
        var layer = m_layers.GetOrCreate(panel.GetPanelOrder());
        layer.RemovePanel(panel);
        var root = panel.GameObject;
        if (m_loaded.Remove(panel, out var loaded))
        {
            root = loaded.Root;
            AssetsProvider?.Database.Release(loaded.Template);
        }
        if (!root.IsDestroyed)
        {
            // Off screen now; the object itself goes at the end of the frame.
            root.SetActive(false);
            m_owner.World.Destroy(root);
        }
        m_layers.TryDestroy(layer);
    }

    /// <summary>Unloads every panel, the last loaded first.</summary>
    public void UnloadAll()
    {
        while (m_panels.Count > 0)
        {
            Unload(m_panels.GetAt(m_panels.Count - 1).Key);
        }
    }

    private UIPanel? Place(string id, AssetHandle<TemplateAsset> handle, DiContainer? container)
    {
        if (handle.Status != AssetStatus.Succeeded || handle.Result is null)
        {
            Log.Error($"UIManager: panel template {id} did not load ({handle.Error}); the operation is dropped");
            return null;
        }
        var template = handle.Result;
        if (template.FindComponentType(typeof(UIPanel)) is null)
        {
            Log.Error($"UIManager: panel template {id} ({template.File}) carries no UIPanel; the operation is dropped");
            return null;
        }
        // The order is the panel's own, known only on an instance: build it under the root, then move it into its layer.
        var root = AssetsProvider!.Database.Instantiate(template, m_layers.Parent, false, container is null ? null : go => container.InjectGameObject(go));
        var panel = root?.GetComponentInChildren<UIPanel>(includeInactive: true);
        if (root is null || panel is null)
        {
            Log.Error($"UIManager: panel template {id} ({template.File}) could not be instantiated; the operation is dropped");
            if (root is not null)
            {
                m_owner.World.DestroyImmediate(root);
            }
            return null;
        }
        var layer = m_layers.GetOrCreate(panel.GetPanelOrder());
        root.Transform.SetParent(layer.Transform, worldPositionStays: false);
        layer.AddPanel(panel);
        m_panels[id] = panel;
        m_loaded[panel] = new LoadedPanel(root, handle);
        panel.PanelId = id;
        panel.Canvas = layer.Canvas;
        panel.CanvasScaler = layer.CanvasScaler;
        panel.UiCamera = m_owner.UiCamera;
        return panel;
    }

    private readonly record struct LoadedPanel(GameObject Root, AssetHandle<TemplateAsset> Template);
}
