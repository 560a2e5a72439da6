using Korvel.ResultScreen.DataModel;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Injection;

namespace Korvel.ResultScreen.Installers;

/// <summary>
/// The result screen module's installer: its data model (unless boot has bound it already with the other data
/// models) and the session filler, made at once so that it hears the first level end.
/// </summary>
public class Installer : ScriptableModuleInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        base.InstallBindings(container);
        if (!container.HasBinding<ResultScreenData>())
        {
            BindData<ResultScreenData>();
        }
        BindFiller(container);
    }

    /// <summary>The filler type a game may replace (one that also fills the coin amount).</summary>
    protected virtual void BindFiller(DiContainer container) =>
        container.Bind<ResultScreenSessionFiller>().FromNew().AsSingle().NonLazy();
}
