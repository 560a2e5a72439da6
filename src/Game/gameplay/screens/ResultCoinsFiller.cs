using Korvel.GameCore.Gameplay;
using Korvel.ResultScreen;
using Korvel.ResultScreen.UI.Data;
using StickyBlob.Engine.Injection;

namespace StickyBlob.Game.Gameplay.Screens;

/// <summary>The framework's filler, and the coin amount of the money widget from <see cref="ResultCoinsConfig"/>.</summary>
public sealed class ResultCoinsFiller : ResultScreenSessionFiller
{
    [Inject(Optional = true)]
    public ResultCoinsConfig? CoinsConfig { get; set; }

    public override void OnSessionArgsFill(SessionArgs session)
    {
        base.OnSessionArgsFill(session);
        if (session.GetWidgetArgs<MoneyProfitData>() is { } money)
        {
            money.SoftMoneyProfit = (CoinsConfig ?? new ResultCoinsConfig()).CoinsFor(session.IsWin);
        }
    }
}

/// <summary>The result screen module's installer with the game's filler.</summary>
public sealed class ResultScreenInstaller : Korvel.ResultScreen.Installers.Installer
{
    protected override void BindFiller(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Bind(typeof(ResultScreenSessionFiller), typeof(ResultCoinsFiller)).To<ResultCoinsFiller>().FromNew().AsSingle().NonLazy();
    }
}
