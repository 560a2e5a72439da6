using StickyBlob.Engine.Content;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>The coins a level pays on the result screen: a base amount for a win, a smaller one for a defeat.</summary>
public sealed class ResultCoinsConfig : ConfigAsset
{
#pragma warning disable CA1051 // Authored: content sets these by name.
    internal int m_winCoins = 50;
    internal int m_loseCoins = 10;
#pragma warning restore CA1051

    public int WinCoins
    {
        get => m_winCoins;
        set => m_winCoins = value;
    }

    public int LoseCoins
    {
        get => m_loseCoins;
        set => m_loseCoins = value;
    }

    /// <summary>The amount for an outcome; a negative authored amount pays nothing.</summary>
    public int CoinsFor(bool isWin) => Math.Max(0, isWin ? m_winCoins : m_loseCoins);
}
