/*
 * Checks how a module and its start panel are tied together, and what is logged when a scene holds
 * module components the loader does not expect. The panel tests build a ModulesFixture with UI,
 * show a module by name and pump frames until its panel appears; the other two run the on-start
 * loader and read the captured log. A test adds its own loader config first, because the scene
 * name in it decides which objects get built.
 */
using Korvel.Core.UI;
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Modules;

/// <summary>A module's UI companion opens its start panel through the UI manager while the module is shown.</summary>
public class ModuleUiTests
{
    [Fact]
    public void The_start_panel_opens_with_the_module_in_its_data_and_closes_when_the_module_hides()
    {
        using var f = new ModulesFixture(withUi: true);
        f.AddConfig("PanelModule", null, LoadingModuleConfig.Mode.UnloadOnHide, "ScenePanelOnly");

        Assert.True(f.Controller.TryShowModule("PanelModule"));
        // The panel is not assumed to be open when TryShowModule returns, so frames are pumped
        // until the UI manager reports it.
        f.PumpUntil(() => f.Ui!.IsShow(ModulesFixture.PanelId));

        var module = (PanelModule)f.Controller.Container.GetModule("PanelModule");
        var panel = f.Ui!.TryGetPanel<ModulePanel>(ModulesFixture.PanelId)!;
        Assert.Same(module, panel.Module);
        Assert.Same(module, Assert.IsType<ModuleUiPanelData<PanelModule>>(panel.BaseData).ModuleBase);

        f.Controller.TryHideModule(module);
        // A panel that no longer counts as shown may still be closing, so the wait also asks for
        // an empty queue and no running operation before the state is read.
        f.PumpUntil(() => !f.Ui.IsShow(ModulesFixture.PanelId) && !f.Ui.IsQueue && f.Ui.RunningOperationCount == 0);
        Assert.NotEqual(PanelState.Show, panel.State);
    }

    [Fact]
    public void A_module_with_arguments_hands_its_panel_the_arguments_of_the_same_show()
    {
        using var f = new ModulesFixture(withUi: true);
        f.AddConfig("PanelArgsModule", null, LoadingModuleConfig.Mode.UnloadOnHide, "SceneArgsPanel");
        var args = new TestArgs { Value = 3 };

        Assert.True(f.Controller.TryShowModule("PanelArgsModule", args));
        f.PumpUntil(() => f.Ui!.IsShow(ModulesFixture.ArgsPanelId));

        // Same compares references: another TestArgs with Value 3 would fail.
        Assert.Same(args, f.Ui!.TryGetPanel<ModuleArgsPanel>(ModulesFixture.ArgsPanelId)!.Args);
    }

    [Fact]
    public void Several_modules_in_one_container_are_logged_and_the_first_is_registered()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        f.AddConfig("PanelModule", null, LoadingModuleConfig.Mode.LoadOnStart, "ScenePanel");

        Assert.True(f.Run(f.Controller.GetModulesLoader(onStart: true)));

        Assert.True(log.Contains("Found many modules for ", LogLevel.Error));
        // ScenePanel creates PanelModule before PanelArgsModule, and the message names them in
        // that order. The log entries are printed if the text is missing.
        Assert.True(log.Contains("that: PanelModule, PanelArgsModule", LogLevel.Error), string.Join("\n", log.Entries));
        Assert.Equal(1, f.Controller.Container.ModuleContainersCount);
        Assert.NotNull(f.Controller.Container.TryGetModule("PanelModule"));
    }

    [Fact]
    public void A_component_of_an_unexpected_base_class_is_logged_and_still_bound_last()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        f.AddConfig("Module", null, LoadingModuleConfig.Mode.LoadOnStart, "SceneBare");

        Assert.True(f.Run(f.Controller.GetModulesLoader(onStart: true)));

        Assert.True(log.Contains("Unknown base type for Modules.Core.Modules.Scripts.Modules.Module", LogLevel.Error));
        // The error does not stop the load: the module must still be found in the container
        // afterwards.
        Assert.NotNull(f.Controller.Container.TryGetModule("Module"));
    }
}
