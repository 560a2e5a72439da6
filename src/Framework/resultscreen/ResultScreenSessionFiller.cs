using Korvel.GameCore.Gameplay;
using Korvel.ResultScreen.DataModel;
using Korvel.ResultScreen.UI.Data;
using Modules.Core.Modules.Scripts.Model.User;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Signals;

namespace Korvel.ResultScreen;

/// <summary>
/// Adds the result widgets' records to the session record while a level end announces it: the title, the level
/// number and the coin reward with its multiplier, as the config's widget mask says. Title and level records that
/// another subscriber added first are left as they are; the money record is always brought up to date.
/// </summary>
public class ResultScreenSessionFiller : IDisposable
{
    private IDisposable? _subscription;

    [Inject]
    public User User { get; set; } = null!;

    [Inject]
    public SignalBus Signals { get; set; } = null!;

    [Inject]
    public ResultScreenData ResultScreenData { get; set; } = null!;

    [Inject]
    public ResultScreenConfig ResultScreenConfig { get; set; } = null!;

    [Inject]
    public LevelMultipliersConfig LevelMultipliersConfig { get; set; } = null!;

    [Inject]
    public void Init()
    {
        _subscription?.Dispose();
        _subscription = Signals.Subscribe<SessionArgs>(OnSessionArgsFill);
    }

    public virtual void OnSessionArgsFill(SessionArgs session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var mask = ResultScreenConfig.ResultScreenWidgetTypeMask;
        if (mask.HasFlag(ResultScreenConfig.WidgetType.Title) && session.GetWidgetArgs<ResultTitleWidgetData>() is null)
        {
            session.GetOrCreateWidgetArgs<ResultTitleWidgetData>().IsWin = session.IsWin;
        }
        if (mask.HasFlag(ResultScreenConfig.WidgetType.Level) && session.GetWidgetArgs<ResultLevelWidgetData>() is null)
        {
            session.GetOrCreateWidgetArgs<ResultLevelWidgetData>().LevelNumber = User.Data.CurrentLevelNumber;
        }
        if (mask.HasFlag(ResultScreenConfig.WidgetType.MoneyProfit))
        {
            var multiplier = LevelMultipliersConfig.GetLevelMultiplier(User.Data.CurrentLevelNumber - 1, ResultScreenData.Data.ProfitMultiplierTryIndex);
            var money = session.GetOrCreateWidgetArgs<MoneyProfitData>();
            money.Multiplier = multiplier;
            money.IsWin = session.IsWin;
        }
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
        GC.SuppressFinalize(this);
    }
}
