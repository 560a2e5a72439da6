using System.Collections;
using System.Numerics;
using System.Reflection;
using Korvel.Core.Assets;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.Routines;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>
/// Owns every panel on screen. Requests (show, hide, update, change, by panel id) only append an operation
/// to one first-in, first-out queue; a dispatcher routine starts them in order and holds back only while a
/// panel template is loading. Finished shows, hides and changes are reported by the three events.
/// Panels are ordinary UI objects: each sits in a layer object whose canvas sorts by the panel's order.
/// </summary>
public class UIManager : Component
{
    public new const string Name = "ui_manager";

    private static IReadOnlyList<Type>? s_pathProviders;

    // Authored: content sets these by name.
    private Camera? m_uiCamera;
    private List<string> m_startPanels = new();
    private Transform? m_layersRoot;
    private Vector2 m_referenceResolution = UiScreen.DefaultReferenceResolution;
    private float m_matchWidthOrHeight;

    [Inject(Optional = true)]
    private DiContainer? m_container;

    private AssetsProvider? m_assetsProvider;
    private readonly Dictionary<int, PanelLayer> m_layers = new();
    private readonly List<Type> m_pathProviderTypes = new();
    private readonly OrderedDictionary<string, UIPanel> m_panels = new(StringComparer.Ordinal);
    private readonly Dictionary<UIPanel, LoadedPanel> m_loaded = new();
    private readonly List<UIPanelOperation> m_operationQueue = new();
    private readonly OrderedDictionary<UIPanelOperation, RoutineHandle?> m_currentOperations = new();
    private readonly List<UIPanel> m_tickList = new();
    private RoutineHandle? m_queueRoutine;

    public event Action<string>? EventPanelShow;

    public event Action<string>? EventPanelChange;

    public event Action<string>? EventPanelHide;

    /// <summary>The camera given to every loaded panel (authored; code-built managers set it).</summary>
    public Camera? UiCamera
    {
        get => m_uiCamera;
        set => m_uiCamera = value;
    }

    /// <summary>Reference resolution of the layer canvases made from now on.</summary>
    public Vector2 ReferenceResolution
    {
        get => m_referenceResolution;
        set => m_referenceResolution = value;
    }

    /// <summary>Width-or-height match of the layer canvases made from now on.</summary>
    public float MatchWidthOrHeight
    {
        get => m_matchWidthOrHeight;
        set => m_matchWidthOrHeight = value;
    }

    public bool IsQueue { get; private set; }

    public bool IsWaitLoad { get; private set; }

    /// <summary>The path-provider classes found by <see cref="Initialize"/>, in the order found.</summary>
    public IReadOnlyList<Type> PathProviderTypes => m_pathProviderTypes;

    /// <summary>Panels shown when the manager starts (content sets them by <c>m_startPanels</c>).</summary>
    public List<string> StartPanels => m_startPanels;

    public Transform? LayersRoot
    {
        get => m_layersRoot;
        set => m_layersRoot = value;
    }

    /// <summary>Operations started and not yet finished (for diagnostics and tests).</summary>
    public int RunningOperationCount => m_currentOperations.Count;

    public int QueuedOperationCount => m_operationQueue.Count;

    /// <summary>Called by the container when it injects the manager.</summary>
    [Inject]
    public void Initialize(AssetsProvider assetsProvider)
    {
        m_assetsProvider = assetsProvider ?? throw new ArgumentNullException(nameof(assetsProvider));
        m_pathProviderTypes.Clear();
        m_pathProviderTypes.AddRange(FindPathProviders());
    }

    /// <summary>Sets the container panels and layers are injected from when none is injected (code-built managers).</summary>
    public void SetContainer(DiContainer container) => m_container = container;

    // ---- requests ----

    public void ShowPanel(string panelGuid, UIPanelData? data = null, DiContainer? injectContainer = null, Action? showAction = null, bool showInstance = false) =>
        Enqueue(new UIPanelOperation
        {
            Type = OperationType.ShowPanel, PanelId = panelGuid, Data = data, InjectContainer = injectContainer, CompleteAction = showAction, IsInstanceAnim = showInstance,
        });

    public void HidePanel(string panelGuid, Action? hideAction = null, bool hideInstance = false) =>
        Enqueue(new UIPanelOperation { Type = OperationType.HidePanel, PanelId = panelGuid, CompleteAction = hideAction, IsInstanceAnim = hideInstance });

    public void UpdatePanel(string panelGuid, UIPanelData? data = null) =>
        Enqueue(new UIPanelOperation { Type = OperationType.UpdatePanel, PanelId = panelGuid, Data = data });

    public void ChangePanel(string hidingPanelGuid, string showingPanelGuid, UIPanelData? data = null) =>
        ChangePanel(hidingPanelGuid, showingPanelGuid, data, null, null, false);

    public void ChangePanel(string hidingPanelGuid, string showingPanelGuid, UIPanelData? data, DiContainer? injectContainer, Action? changeAction, bool changeInstance) =>
        Enqueue(new UIPanelOperation
        {
            Type = OperationType.ChangePanel, PanelId = showingPanelGuid, HidePanelId = hidingPanelGuid, Data = data,
            InjectContainer = injectContainer, CompleteAction = changeAction, IsInstanceAnim = changeInstance,
        });

    // ---- queries ----

    public bool IsShow(string panelGuid) => panelGuid is not null && m_panels.TryGetValue(panelGuid, out var panel) && panel.State == PanelState.Show;

    public UIPanel? TryGetPanel(string panelGuid) => panelGuid is not null && m_panels.TryGetValue(panelGuid, out var panel) ? panel : null;

    public T? TryGetPanel<T>(string panelGuid) where T : class => TryGetPanel(panelGuid) as T;

    public T? TryGetPanel<T>() where T : class
    {
        foreach (var pair in m_panels)
        {
            if (pair.Value is T typed)
            {
                return typed;
            }
        }
        return null;
    }

    /// <summary>The name of the first constant, over the path providers and their constants in order, whose value is <paramref name="panelId"/>.</summary>
    public string? GetPanelNameById(string panelId)
    {
        foreach (var provider in m_pathProviderTypes)
        {
            foreach (var field in GetConstants(provider))
            {
                if (field.GetRawConstantValue() is string value && string.Equals(value, panelId, StringComparison.Ordinal))
                {
                    return field.Name;
                }
            }
        }
        Log.Error("Not found PanelName by PanelId " + panelId);
        return null;
    }

    /// <summary>The public static compile-time constants of <paramref name="type"/>, inherited ones included.</summary>
    public static IReadOnlyList<FieldInfo> GetConstants(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(f => f.IsLiteral && !f.IsInitOnly)
            .ToArray();
    }

    // ---- life cycle ----

    protected override void Start()
    {
        foreach (var id in m_startPanels.ToArray())
        {
            ShowPanel(id);
        }
    }

    protected override void Update()
    {
        // A tick may hide a panel that unloads at once, so walk a copy.
        m_tickList.Clear();
        foreach (var pair in m_panels)
        {
            m_tickList.Add(pair.Value);
        }
        for (var i = 0; i < m_tickList.Count; i++)
        {
            var panel = m_tickList[i];
            if (panel.IsDestroyed)
            {
                continue;
            }
            try
            {
                panel.Tick();
            }
#pragma warning disable CA1031 // One panel's fault must not stop the others' ticks.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, $"UIManager: Tick of panel {panel.PanelId} failed");
            }
        }
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        m_operationQueue.Clear();
        m_currentOperations.Clear();
        m_queueRoutine = null;
        IsQueue = false;
        IsWaitLoad = false;
        while (m_panels.Count > 0)
        {
            Unload(m_panels.GetAt(m_panels.Count - 1).Key);
        }
    }

    // ---- queue ----

    private void Enqueue(UIPanelOperation operation)
    {
        m_operationQueue.Add(operation);
        if (!IsQueue)
        {
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
            {
                Log.Warning($"UIManager: {operation} queued while the manager is inactive; it runs once the queue starts again");
                return;
            }
            var handle = StartRoutine(Dispatch());
            m_queueRoutine = handle.IsRunning ? handle : null;
        }
    }

    private IEnumerator Dispatch()
    {
        IsQueue = true;
        while (true)
        {
            if (m_operationQueue.Count == 0)
            {
                m_queueRoutine = null;
                IsQueue = false;
                yield break;
            }
            while (!IsWaitLoad)
            {
                var operation = m_operationQueue[0];
                m_operationQueue.RemoveAt(0);
                Supersede(operation);
                StartOperation(operation);
                if (m_operationQueue.Count == 0)
                {
                    m_queueRoutine = null;
                    IsQueue = false;
                    yield break;
                }
            }
            while (IsWaitLoad)
            {
                yield return null;
            }
        }
    }

    private void StartOperation(UIPanelOperation operation)
    {
        IEnumerator? routine = operation.Type switch
        {
            OperationType.ShowPanel => ShowRoutine(operation),
            OperationType.HidePanel => HideRoutine(operation),
            OperationType.UpdatePanel => UpdateRoutine(operation),
            OperationType.ChangePanel => ChangeRoutine(operation),
            _ => null,
        };
        if (routine is null)
        {
            Log.Error($"UIManager: operation type {(int)operation.Type} is unknown; dropped");
            return;
        }
        // Filed before it starts: its first step may already finish and remove it.
        m_currentOperations[operation] = null;
        var handle = StartRoutine(routine);
        if (handle.IsRunning && m_currentOperations.ContainsKey(operation))
        {
            m_currentOperations[operation] = handle;
        }
        else if (!handle.IsRunning)
        {
            m_currentOperations.Remove(operation);
        }
    }

    private void Supersede(UIPanelOperation operation)
    {
        var opposite = operation.Type switch
        {
            OperationType.HidePanel => OperationType.ShowPanel,
            OperationType.ShowPanel => OperationType.HidePanel,
            _ => (OperationType)0,
        };
        if (opposite == 0)
        {
            return;
        }
        for (var i = m_currentOperations.Count - 1; i >= 0; i--)
        {
            var (running, handle) = m_currentOperations.GetAt(i);
            if (running.Type != opposite || !string.Equals(running.PanelId, operation.PanelId, StringComparison.Ordinal))
            {
                continue;
            }
            if (handle is not null)
            {
                StopRoutine(handle);
            }
            if (m_panels.TryGetValue(operation.PanelId, out var panel))
            {
                if (opposite == OperationType.ShowPanel)
                {
                    panel.ShowPanel(true);
                }
                else
                {
                    panel.HidePanel(true);
                }
            }
            m_currentOperations.Remove(running);
            return;
        }
    }

    private void Finish(UIPanelOperation operation) => m_currentOperations.Remove(operation);

    // ---- operations ----

    private IEnumerator ShowRoutine(UIPanelOperation operation)
    {
        var id = operation.PanelId;
        if (IsShow(id))
        {
            m_panels[id].UpdatePanel(operation.Data);
            yield return null;
            Finish(operation);
            yield break;
        }
        yield return Load(id, operation.Data, operation.InjectContainer);
        if (!m_panels.TryGetValue(id, out var panel))
        {
            Finish(operation);
            yield break;
        }
        panel.ShowPanel(operation.IsInstanceAnim);
        while (panel.State != PanelState.Show && !panel.IsDestroyed)
        {
            yield return null;
        }
        if (!panel.IsDestroyed)
        {
            Raise(operation.CompleteAction, EventPanelShow, id);
        }
        Finish(operation);
    }

    private IEnumerator HideRoutine(UIPanelOperation operation)
    {
        var id = operation.PanelId;
        if (!m_panels.TryGetValue(id, out var panel))
        {
            // Nothing is on screen under that id, so what the caller asked for already holds.
            Log.Warning($"UIManager: panel {id} is not loaded; nothing to hide");
            Raise(operation.CompleteAction, null, id);
            Finish(operation);
            yield break;
        }
        panel.HidePanel(operation.IsInstanceAnim);
        while (panel.State != PanelState.Hide && !panel.IsDestroyed)
        {
            yield return null;
        }
        if (!panel.IsDestroyed)
        {
            Raise(operation.CompleteAction, EventPanelHide, id);
            Unload(id);
        }
        Finish(operation);
    }

    private IEnumerator UpdateRoutine(UIPanelOperation operation)
    {
        if (m_panels.TryGetValue(operation.PanelId, out var panel))
        {
            panel.UpdatePanel(operation.Data);
        }
        yield return null;
        Finish(operation);
    }

    private IEnumerator ChangeRoutine(UIPanelOperation operation)
    {
        var showId = operation.PanelId;
        var hideId = operation.HidePanelId ?? string.Empty;
        yield return Load(showId, operation.Data, operation.InjectContainer);
        if (!m_panels.TryGetValue(showId, out var showing))
        {
            Finish(operation);
            yield break;
        }
        if (m_panels.TryGetValue(hideId, out var hiding))
        {
            hiding.HidePanel(operation.IsInstanceAnim);
            while (hiding.State != PanelState.Hide && !hiding.IsDestroyed)
            {
                yield return null;
            }
            if (!hiding.IsDestroyed)
            {
                Unload(hideId);
            }
        }
        else
        {
            Log.Warning($"UIManager: panel {hideId} is not loaded; the change only shows {showId}");
        }
        if (showing.IsDestroyed)
        {
            Finish(operation);
            yield break;
        }
        showing.ShowPanel(operation.IsInstanceAnim);
        while (showing.State != PanelState.Show && !showing.IsDestroyed)
        {
            yield return null;
        }
        if (!showing.IsDestroyed)
        {
            Raise(operation.CompleteAction, EventPanelChange, showId);
        }
        Finish(operation);
    }

    /// <summary>Loads, places and initializes the panel; a template that cannot be used is logged and leaves it unloaded.</summary>
    private IEnumerator Load(string id, UIPanelData? data, DiContainer? injectContainer)
    {
        if (!m_panels.TryGetValue(id, out var panel))
        {
            if (m_assetsProvider is null)
            {
                Log.Error($"UIManager: no asset provider to load panel {id}; was the manager injected?");
                yield break;
            }
            IsWaitLoad = true;
            var handle = m_assetsProvider.LoadByGuid<TemplateAsset>(id);
            while (!handle.IsDone)
            {
                yield return null;
            }
            panel = Place(id, handle, injectContainer ?? m_container);
            if (panel is null)
            {
                m_assetsProvider.Database.Release(handle);
                IsWaitLoad = false;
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
            IsWaitLoad = false;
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
        var root = m_assetsProvider!.Database.Instantiate(template, LayersParent, false, container is null ? null : go => container.InjectGameObject(go));
        var panel = root?.GetComponentInChildren<UIPanel>(includeInactive: true);
        if (root is null || panel is null)
        {
            Log.Error($"UIManager: panel template {id} ({template.File}) could not be instantiated; the operation is dropped");
            if (root is not null)
            {
                World.DestroyImmediate(root);
            }
            return null;
        }
        var layer = GetOrCreateLayer(panel.GetPanelOrder());
        root.Transform.SetParent(layer.Transform, worldPositionStays: false);
        layer.AddPanel(panel);
        m_panels[id] = panel;
        m_loaded[panel] = new LoadedPanel(root, handle);
        panel.PanelId = id;
        panel.Canvas = layer.Canvas;
        panel.CanvasScaler = layer.CanvasScaler;
        panel.UiCamera = m_uiCamera;
        return panel;
    }

    private void Unload(string id)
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
        var layer = GetOrCreateLayer(panel.GetPanelOrder());
        layer.RemovePanel(panel);
        var root = panel.GameObject;
        if (m_loaded.Remove(panel, out var loaded))
        {
            root = loaded.Root;
            m_assetsProvider?.Database.Release(loaded.Template);
        }
        if (!root.IsDestroyed)
        {
            // Off screen now; the object itself goes at the end of the frame.
            root.SetActive(false);
            World.Destroy(root);
        }
        TryDestroyLayer(layer);
    }

    // ---- layers ----

    private Transform LayersParent => m_layersRoot is { GameObject.IsDestroyed: false } root ? root : Transform;

    private PanelLayer GetOrCreateLayer(int order)
    {
        if (m_layers.TryGetValue(order, out var existing))
        {
            return existing;
        }
        var layer = PanelLayer.Create(World, LayersParent, m_referenceResolution, m_matchWidthOrHeight);
        m_container?.InjectGameObject(layer.GameObject);
        layer.SetLayer(order);
        m_layers[order] = layer;
        return layer;
    }

    private void TryDestroyLayer(PanelLayer layer)
    {
        if (layer.HasPanel)
        {
            return;
        }
        if (m_layers.TryGetValue(layer.LayerOrder, out var stored) && ReferenceEquals(stored, layer))
        {
            m_layers.Remove(layer.LayerOrder);
        }
        if (!layer.GameObject.IsDestroyed)
        {
            layer.GameObject.SetActive(false);
            World.Destroy(layer.GameObject);
        }
    }

    // ---- helpers ----

    private static void Raise(Action? callback, Action<string>? handlers, string id)
    {
        try
        {
            callback?.Invoke();
        }
#pragma warning disable CA1031 // A caller's callback must not leave the operation running for ever.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"UIManager: completion callback for panel {id} failed");
        }
        try
        {
            handlers?.Invoke(id);
        }
#pragma warning disable CA1031 // Same for event handlers.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"UIManager: event handler for panel {id} failed");
        }
    }

    private static IReadOnlyList<Type> FindPathProviders()
    {
        if (s_pathProviders is not null)
        {
            return s_pathProviders;
        }
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            try
            {
                types = assembly.IsDynamic ? assembly.GetTypes() : assembly.GetExportedTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            catch (NotSupportedException)
            {
                continue;
            }
            foreach (var type in types)
            {
                if (type is { IsClass: true, IsAbstract: true, IsSealed: true } && type.IsDefined(typeof(AssetPathProviderAttribute), inherit: false))
                {
                    found.Add(type);
                }
            }
        }
        // Scanning every assembly is slow; the set only grows when assemblies load, which the game does not do at run time.
        s_pathProviders = found;
        return found;
    }

    private readonly record struct LoadedPanel(GameObject Root, AssetHandle<TemplateAsset> Template);
}
