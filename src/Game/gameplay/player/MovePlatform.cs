using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace StickyBlob.Game.Gameplay.Player;

/// <summary>A moving surface that carries stuck parts and tells the game when the blob starts and stops riding it.</summary>
public sealed class MovePlatform : Component
{
    public const string ENABLE_ID = "EnableMovePlatform";
    public const string DISABLE_ID = "DisableMovePlatform";

    private int m_stickedCount;

    [Inject]
    public SignalBus m_signalBus { get; set; } = null!;

    public int StickedCount => m_stickedCount;

    public void IncStick()
    {
        if (m_stickedCount == 0)
        {
            m_signalBus?.FireId(ENABLE_ID, Transform);
        }
        m_stickedCount++;
    }

    public void DecStick()
    {
        m_stickedCount--;
        if (m_stickedCount == 0)
        {
            m_signalBus?.FireId(DISABLE_ID, Transform);
        }
    }
}
