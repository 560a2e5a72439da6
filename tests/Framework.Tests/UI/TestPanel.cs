/*
 * Lets a test read a panel's life cycle from counters: each override calls its base and adds one,
 * and Received grows with the values the subject emits.
 */
using Korvel.Core.UI;
using R3;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Modules.Tests.UI;

/// <summary>A panel that counts its life-cycle calls and subscribes to the injected source when initialized.</summary>
public sealed class TestPanel : UIPanel
{
    /// <summary>
    /// Stays null when no such subject is bound; Initialize then skips the subscription and
    /// Received remains 0.
    /// </summary>
    [Inject(Optional = true)]
    public Subject<int>? Source { get; set; }

    public int Initializes { get; private set; }

    public int DeInitializes { get; private set; }

    public int Updates { get; private set; }

    public int Received { get; private set; }

    public override void Initialize(UIPanelData? data)
    {
        base.Initialize(data);
        Initializes++;
        if (Source is not null)
        {
            Subscribe(Source, _ => Received++);
        }
    }

    public override void UpdatePanel(UIPanelData? data)
    {
        base.UpdatePanel(data);
        Updates++;
    }

    public override void DeInitialize()
    {
        // Counted before the base call, unlike in the other overrides.
        DeInitializes++;
        base.DeInitialize();
    }
}
