using System.Collections;
using System.Numerics;
using System.Reflection;
using Korvel.Core.Assets;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Rendering;
using StickyBlob.Engine.UI;

namespace Korvel.Core.UI;

/// <summary>
/// Owns every panel on screen. Requests (show, hide, update, change, by panel id) only append an operation
/// to one first-in, first-out queue; a dispatcher routine starts them in order and holds back only while a
/// panel template is loading. Finished shows, hides and changes are reported by the three events.
/// Panels are ordinary UI objects: each sits in a layer object whose canvas sorts by the panel's order.
/// The queue is <see cref="UIPanelQueue"/>, loading and unloading <see cref="UIPanelLoader"/>, the layers <see cref="UIPanelLayers"/>.
/// </summary>
public class UIManager : Component
{
    public new const string Name = "ui_manager";

    // Authored: content sets these by name.
    private Camera? m_uiCamera;
    private List<string> m_startPanels = new();
    private Transform? m_layersRoot;
    private Vector2 m_referenceResolution = UiScreen.DefaultReferenceResolution;
    private float m_matchWidthOrHeight;

    [Inject(Optional = true)]
    private DiContainer? m_container;

    private readonly List<Type> m_pathProviderTypes = new();
    private readonly List<UIPanel> m_tickList = new();
    private readonly UIPanelQueue m_queue;
    private readonly UIPanelLoader m_loader;

    public UIManager()
    {
        m_queue = new UIPanelQueue(this, RoutineOf);
        m_loader = new UIPanelLoader(this, new UIPanelLayers(this), m_queue);
    }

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

    public bool IsQueue => m_queue.IsQueue;

    public bool IsWaitLoad => m_queue.IsWaitLoad;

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
    public int RunningOperationCount => m_queue.RunningCount;

    public int QueuedOperationCount => m_queue.QueuedCount;

    /// <summary>The container panels and layers are injected from, when there is one.</summary>
    internal DiContainer? Container => m_container;

    /// <summary>Called by the container when it injects the manager.</summary>
    [Inject]
    public void Initialize(AssetsProvider assetsProvider)
    {
        m_loader.AssetsProvider = assetsProvider ?? throw new ArgumentNullException(nameof(assetsProvider));
        m_pathProviderTypes.Clear();
        m_pathProviderTypes.AddRange(PanelPathProviders.Find());
    }

    /// <summary>Sets the container panels and layers are injected from when none is injected (code-built managers).</summary>
    public void SetContainer(DiContainer container) => m_container = container;

    // ---- requests ----

    public void ShowPanel(string panelGuid, UIPanelData? data = null, DiContainer? injectContainer = null, Action? showAction = null, bool showInstance = false) =>
        m_queue.Enqueue(new UIPanelOperation
        {
            Type = OperationType.ShowPanel, PanelId = panelGuid, Data = data, InjectContainer = injectContainer, CompleteAction = showAction, IsInstanceAnim = showInstance,
        });

    public void HidePanel(string panelGuid, Action? hideAction = null, bool hideInstance = false) =>
        m_queue.Enqueue(new UIPanelOperation { Type = OperationType.HidePanel, PanelId = panelGuid, CompleteAction = hideAction, IsInstanceAnim = hideInstance });

    public void UpdatePanel(string panelGuid, UIPanelData? data = null) =>
        m_queue.Enqueue(new UIPanelOperation { Type = OperationType.UpdatePanel, PanelId = panelGuid, Data = data });

    public void ChangePanel(string hidingPanelGuid, string showingPanelGuid, UIPanelData? data = null) =>
        ChangePanel(hidingPanelGuid, showingPanelGuid, data, null, null, false);

    public void ChangePanel(string hidingPanelGuid, string showingPanelGuid, UIPanelData? data, DiContainer? injectContainer, Action? changeAction, bool changeInstance) =>
        m_queue.Enqueue(new UIPanelOperation
        {
            Type = OperationType.ChangePanel, PanelId = showingPanelGuid, HidePanelId = hidingPanelGuid, Data = data,
            InjectContainer = injectContainer, CompleteAction = changeAction, IsInstanceAnim = changeInstance,
        });

    // ---- queries ----

    public bool IsShow(string panelGuid) => panelGuid is not null && m_loader.Panels.TryGetValue(panelGuid, out var panel) && panel.State == PanelState.Show;

    public UIPanel? TryGetPanel(string panelGuid) => panelGuid is not null && m_loader.Panels.TryGetValue(panelGuid, out var panel) ? panel : null;

    public T? TryGetPanel<T>(string panelGuid) where T : class => TryGetPanel(panelGuid) as T;

    public T? TryGetPanel<T>() where T : class
    {
        foreach (var pair in m_loader.Panels)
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
        foreach (var pair in m_loader.Panels)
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
        m_queue.Clear();
        m_loader.UnloadAll();
    }

    // ---- operations ----

    private IEnumerator? RoutineOf(UIPanelOperation operation) => operation.Type switch
    {
        OperationType.ShowPanel => ShowRoutine(operation),
        OperationType.HidePanel => HideRoutine(operation),
        OperationType.UpdatePanel => UpdateRoutine(operation),
        OperationType.ChangePanel => ChangeRoutine(operation),
        _ => null,
    };

    private void Finish(UIPanelOperation operation) => m_queue.Finish(operation);

    private IEnumerator ShowRoutine(UIPanelOperation operation)
    {
        var id = operation.PanelId;
        if (IsShow(id))
        {
            m_loader.Panels[id].UpdatePanel(operation.Data);
            yield return null;
            Finish(operation);
            yield break;
        }
        yield return m_loader.Load(id, operation.Data, operation.InjectContainer);
        if (!m_loader.Panels.TryGetValue(id, out var panel))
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
        if (!m_loader.Panels.TryGetValue(id, out var panel))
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
            m_loader.Unload(id);
        }
        Finish(operation);
    }

    private IEnumerator UpdateRoutine(UIPanelOperation operation)
    {
        if (m_loader.Panels.TryGetValue(operation.PanelId, out var panel))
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
        yield return m_loader.Load(showId, operation.Data, operation.InjectContainer);
        if (!m_loader.Panels.TryGetValue(showId, out var showing))
        {
            Finish(operation);
            yield break;
        }
        if (m_loader.Panels.TryGetValue(hideId, out var hiding))
        {
            hiding.HidePanel(operation.IsInstanceAnim);
            while (hiding.State != PanelState.Hide && !hiding.IsDestroyed)
            {
                yield return null;
            }
            if (!hiding.IsDestroyed)
            {
                m_loader.Unload(hideId);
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

    // ---- helpers ----

    private static void Raise(Action? callback, Action<string>? handlers, string id)
    {
        // A caller's callback or a listener that throws must not leave the operation running for ever, nor silence the others.
        SafeCallbacks.InvokeEach(callback, "UIManager: completion callback for panel " + id);
        SafeCallbacks.InvokeEach(handlers, id, static panel => $"UIManager: event handler for panel {panel} failed");
    }
}
