using System.Collections;
using StickyBlob.Engine.Logging;
using StickyBlob.Engine.Routines;

namespace Korvel.Core.UI;

/// <summary>
/// The UI manager's one first-in, first-out queue of panel operations. Requests only append; a dispatcher routine
/// on the manager starts them in order and holds back only while a panel template is loading. A show stops a
/// running hide of the same panel (and the other way round), which then settles at once.
/// </summary>
internal sealed class UIPanelQueue
{
    private readonly UIManager m_owner;
    private readonly Func<UIPanelOperation, IEnumerator?> m_routineOf;
    private readonly List<UIPanelOperation> m_operationQueue = new();
    private readonly OrderedDictionary<UIPanelOperation, RoutineHandle?> m_currentOperations = new();

    /// <param name="owner">The manager whose routines run the dispatcher and the operations.</param>
    /// <param name="routineOf">What an operation does, as a routine; null for an unknown type.</param>
    public UIPanelQueue(UIManager owner, Func<UIPanelOperation, IEnumerator?> routineOf)
    {
        m_owner = owner;
        m_routineOf = routineOf;
    }

    public bool IsQueue { get; private set; }

    /// <summary>Set while a panel template loads: the dispatcher starts nothing meanwhile.</summary>
    public bool IsWaitLoad { get; set; }

    public int RunningCount => m_currentOperations.Count;

    public int QueuedCount => m_operationQueue.Count;

    public void Enqueue(UIPanelOperation operation)
    {
        m_operationQueue.Add(operation);
        if (!IsQueue)
        {
            if (m_owner.IsDestroyed || !m_owner.GameObject.ActiveInHierarchy)
            {
                Log.Warning($"UIManager: {operation} queued while the manager is inactive; it runs once the queue starts again");
                return;
            }
            m_owner.StartRoutine(Dispatch());
        }
    }

    /// <summary>Marks a started operation done.</summary>
    public void Finish(UIPanelOperation operation) => m_currentOperations.Remove(operation);

    /// <summary>Forgets every queued and running operation (their routines are the owner's to stop).</summary>
    public void Clear()
    {
        m_operationQueue.Clear();
        m_currentOperations.Clear();
        IsQueue = false;
        IsWaitLoad = false;
    }

    private IEnumerator Dispatch()
    {
        IsQueue = true;
        while (true)
        {
            if (m_operationQueue.Count == 0)
            {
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
        var routine = m_routineOf(operation);
        if (routine is null)
        {
            Log.Error($"UIManager: operation type {(int)operation.Type} is unknown; dropped");
            return;
        }
        // Filed before it starts: its first step may already finish and remove it.
        m_currentOperations[operation] = null;
        var handle = m_owner.StartRoutine(routine);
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
                m_owner.StopRoutine(handle);
            }
            if (m_owner.TryGetPanel(operation.PanelId) is { } panel)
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
}
