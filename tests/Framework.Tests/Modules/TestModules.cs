/*
 * Supplies the modules, views, UIs, panels and validator that the module tests load, each with
 * just enough behaviour to be observed. Companions are tied to their module by generic arguments,
 * so even the empty classes matter as distinct types. Several class names also appear as strings
 * in the fixture's JSON templates and in loader configs, so a rename has to be made in both
 * places.
 */
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;

namespace Korvel.Core.Modules.Tests.Modules;

public sealed class TestArgs : BaseModule.AbstractArgs
{
    public int Value { get; init; }
}

/// <summary>A module that counts its life-cycle calls.</summary>
public class CountingModule : Module
{
    public int Inits { get; private set; }

    public int Shows { get; private set; }

    public int Hides { get; private set; }

    public int DeInits { get; private set; }

    protected override void OnInit()
    {
        base.OnInit();
        Inits++;
    }

    protected override void OnShow()
    {
        base.OnShow();
        Shows++;
    }

    protected override void OnHide()
    {
        // Counted before the base call, the mirror image of OnInit and OnShow, which count after
        // it.
        Hides++;
        base.OnHide();
    }

    protected override void OnDeInit() => DeInits++;
}

public sealed class TemplateTestModule : CountingModule
{
}

public sealed class SceneTestModule : CountingModule
{
}

public sealed class OtherSceneModule : CountingModule
{
}

public sealed class ArgsModule : ModuleWithArgs<TestArgs>
{
}

public sealed class SceneTestView : ModuleView<SceneTestModule>
{
}

public sealed class SceneTestUi : ModuleUi<SceneTestModule>
{
    public int Shows { get; private set; }

    protected override void OnShow() => Shows++;
}

public sealed class ArgsModuleUi : ModuleUiWithArgs<ArgsModule, TestArgs>
{
    public TestArgs? ArgsSeenOnShow { get; private set; }

    /// <summary>
    /// Args is copied at the moment of the show, so a test can tell that the arguments were already
    /// in place when OnShow ran and not set later.
    /// </summary>
    protected override void OnShow() => ArgsSeenOnShow = Args;
}

/// <summary>A service the module container gets from the project container.</summary>
public sealed class ProjectService
{
}

/// <summary>
/// Both properties are null until injection has run, so reading them shows which service and which
/// container the component was given.
/// </summary>
public sealed class ServiceUser : Component
{
    [Inject]
    public ProjectService Service { get; set; } = null!;

    [Inject]
    public DiContainer Container { get; set; } = null!;
}

/// <summary>
/// Allow starts as false, so the validator refuses until a test switches it on. Calls goes up for
/// refusals too.
/// </summary>
public sealed class SwitchValidator : ModuleShowValidatorArgs<TestArgs>
{
    public bool Allow { get; set; }

    public int Calls { get; private set; }

    protected override bool CanShowArgs(TestArgs? args)
    {
        Calls++;
        return Allow;
    }
}

public sealed class PanelModule : Module
{
}

public sealed class PanelModuleUi : ModuleUi<PanelModule>
{
}

public sealed class PanelArgsModule : ModuleWithArgs<TestArgs>
{
}

public sealed class PanelArgsModuleUi : ModuleUiWithArgs<PanelArgsModule, TestArgs>
{
}

public sealed class ModulePanel : ModuleUiPanel<PanelModule>
{
}

public sealed class ModuleArgsPanel : UiPanelWithArgs<PanelArgsModule, TestArgs>
{
}
