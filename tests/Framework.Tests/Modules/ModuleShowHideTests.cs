/*
 * Tests showing and hiding modules through the controller, by name, by configuration and by
 * instance. A show of an unloaded module only starts the load, so tests pump frames until a module
 * becomes active; a module that is already registered is shown within the call. Results are read
 * from counters on the test modules, from the fixture's ordered Events list and from the number of
 * module containers. The later tests follow arguments from the show call to the module and its UI.
 */
using Modules.Core.Modules.Scripts.Modules;
using Korvel.GameCore.Gameplay;
using Korvel.GameCore.States;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Modules;

/// <summary>Showing by name loads on demand, hiding unloads when configured, validators can refuse.</summary>
public class ModuleShowHideTests
{
    /// <summary>
    /// No mode is given to AddConfig, and the module still unloads on hide, so this also pins the
    /// default mode.
    /// </summary>
    [Fact]
    public void An_unloaded_template_module_shows_after_its_load_in_a_later_frame_and_unloads_on_hide()
    {
        using var f = new ModulesFixture();
        f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId);

        Assert.True(f.Controller.TryShowModule("TemplateTestModule"));
        // The call returned true although nothing is registered yet; the module arrives in a later
        // frame.
        Assert.Null(f.Controller.Container.TryGetModule("TemplateTestModule"));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);

        var first = (TemplateTestModule)f.Controller.Container.GetModule("TemplateTestModule");
        Assert.Equal((1, 1), (first.Inits, first.Shows));
        Assert.Equal(new[] { "added TemplateTestModule", "show TemplateTestModule" }, f.Events);

        f.Controller.HideModule("TemplateTestModule");
        // Unloaded at once: a show in the same frame loads a fresh copy instead of the doomed one.
        Assert.Equal(0, f.Controller.Container.ModuleContainersCount);
        // Skips the two events already checked above, leaving those caused by the hide.
        Assert.Equal(new[] { "hide TemplateTestModule", "removed TemplateTestModule" }, f.Events.Skip(2));
        f.Frames(1);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal(1, first.DeInits);

        Assert.True(f.Controller.TryShowModule("TemplateTestModule"));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);
        // A new instance shows that the second request loaded again instead of reviving the
        // destroyed copy.
        Assert.NotSame(first, f.Controller.Container.GetModule("TemplateTestModule"));
    }

    /// <summary>
    /// The mode is LoadOnStart alone. The module is registered before the first show, so the result
    /// can be checked without pumping frames.
    /// </summary>
    [Fact]
    public void A_registered_module_shows_within_the_call_and_stays_loaded_when_its_mode_lacks_unload_on_hide()
    {
        using var f = new ModulesFixture();
        var config = f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId, LoadingModuleConfig.Mode.LoadOnStart);
        Assert.True(f.Run(f.Controller.GetModulesLoader(onStart: true)));
        var module = (TemplateTestModule)f.Controller.Container.GetModule("TemplateTestModule");
        Assert.False(module.IsShowed.Value);

        Assert.True(f.Controller.TryShowModule(config));
        Assert.True(module.IsShowed.Value);

        f.Controller.TryHideModule("TemplateTestModule");
        // The second hide, this time by instance, finds the module already hidden, so Hides stays
        // at 1.
        f.Controller.TryHideModule(module);
        Assert.Equal(1, module.Hides);
        Assert.Same(module, f.Controller.Container.TryGetModule("TemplateTestModule"));
        Assert.True(f.Controller.TryShowModule("TemplateTestModule"));
        Assert.Equal(2, module.Shows);
    }

    /// <summary>
    /// The validator is asked once, by the request for its own module; the unknown name does not
    /// reach it. Neither refusal counts as an error, so the log stays empty.
    /// </summary>
    [Fact]
    public void A_refusing_validator_or_an_unknown_name_shows_nothing_and_loads_nothing()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        var validator = new SwitchValidator { Allow = false };
        f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId).Validator = validator;

        Assert.False(f.Controller.TryShowModule("TemplateTestModule", new TestArgs()));
        Assert.False(f.Controller.TryShowModule("NoSuchModule"));
        f.Frames(5);

        Assert.Equal(1, validator.Calls);
        Assert.Empty(f.Events);
        Assert.Empty(log.Entries);

        // The same request succeeds once allowed, which shows that the validator was the only
        // thing in its way.
        validator.Allow = true;
        Assert.True(f.Controller.TryShowModule("TemplateTestModule", new TestArgs()));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);
    }

    /// <summary>
    /// When a configuration has both, the template wins and SceneA is never loaded.
    /// </summary>
    [Fact]
    public void A_configuration_with_a_template_and_scenes_loads_only_the_template()
    {
        using var f = new ModulesFixture();
        f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId, LoadingModuleConfig.Mode.UnloadOnHide, "SceneA");

        Assert.True(f.Controller.TryShowModule("TemplateTestModule"));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);

        Assert.Null(f.World.Scenes.GetSceneByName("SceneA"));
        Assert.Equal(1, f.Controller.Container.ModuleContainersCount);
    }

    /// <summary>
    /// TryHideModule checks whether the module is shown and does nothing if not. HideModule skips
    /// that check, so Hides becomes 1 without any show, and the module unloads.
    /// </summary>
    [Fact]
    public void Hiding_a_module_that_is_not_shown_is_a_no_op_through_try_hide_but_still_unloads_through_hide()
    {
        using var f = new ModulesFixture();
        f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId, LoadingModuleConfig.Mode.All);
        Assert.True(f.Run(f.Controller.GetModulesLoader(onStart: true)));
        var module = (TemplateTestModule)f.Controller.Container.GetModule("TemplateTestModule");

        f.Controller.TryHideModule(module);
        Assert.Equal(0, module.Hides);
        Assert.Equal(1, f.Controller.Container.ModuleContainersCount);

        f.Controller.HideModule(module);
        Assert.Equal(1, module.Hides);
        Assert.Equal(0, f.Controller.Container.ModuleContainersCount);
    }

    /// <summary>
    /// The UI records what it could read from the module at its own show, so the arguments must be
    /// set on the module before the UI is shown.
    /// </summary>
    [Fact]
    public void A_module_with_arguments_and_its_ui_see_the_arguments_of_the_same_show()
    {
        using var f = new ModulesFixture();
        f.AddConfig("ArgsModule", "mod-args");
        var args = new TestArgs { Value = 7 };

        Assert.True(f.Controller.TryShowModule("ArgsModule", args));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);

        var module = (ArgsModule)f.Controller.Container.GetModule("ArgsModule");
        var ui = Assert.IsType<ArgsModuleUi>(f.Controller.Container.GetContainer(module)!.Ui);
        Assert.Same(args, module.Args);
        Assert.Same(args, ui.ArgsSeenOnShow);
        // The companion is shown with no arguments of its own; it reads the module's.
        Assert.True(ui.IsShowed.Value);
        Assert.Null(ui.BaseArgs);

        f.Controller.TryHideModule(module);
        // Hiding clears the arguments, so they do not carry over to a later show.
        Assert.Null(module.Args);
        Assert.False(ui.IsShowed.Value);
    }

    /// <summary>
    /// Reads configurations from an asset instead of building them in code, then adds them to the
    /// live list before the start-up load, which must see them.
    /// </summary>
    [Fact]
    public void Module_configurations_authored_in_content_load_their_template_at_start_and_their_scenes_on_show()
    {
        using var f = new ModulesFixture();
        var handle = f.Assets.LoadById<LoaderConfigs>("cfg-loader");
        f.PumpUntil(() => handle.IsDone);
        var authored = handle.Result!;
        f.LoaderConfigs.Configs.AddRange(authored.Configs);

        Assert.Equal(LoadingModuleConfig.Mode.All, authored.Configs[0].LoadMode);
        Assert.Equal(ModulesFixture.TemplateId, authored.Configs[0].ModuleRef!.RuntimeKey);
        Assert.True(f.Run(f.Controller.GetModulesLoader(onStart: true)));
        // A single event shows that start-up loaded the template module and left the scene module
        // for its show.
        Assert.Equal(new[] { "added TemplateTestModule" }, f.Events);

        Assert.True(f.Controller.TryShowModule("OtherSceneModule"));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);
        Assert.NotNull(f.World.Scenes.GetSceneByName("SceneB"));
        Assert.Null(f.World.Scenes.GetSceneByName("SceneA"));
    }

    /// <summary>
    /// IModuleLauncher takes arguments as a plain object, so their type is checked at run time: a
    /// string is refused and logged, while null is accepted as no arguments.
    /// </summary>
    [Fact]
    public void The_game_states_show_modules_with_session_arguments_and_other_objects_are_refused()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        f.AddConfig("ArgsModule", "mod-args");
        IModuleLauncher launcher = f.Controller;

        Assert.False(launcher.TryShowModule("ArgsModule", "not arguments"));
        Assert.True(log.Contains("cannot show with a String", LogLevel.Error));
        Assert.True(launcher.TryShowModule("ArgsModule", null));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);
        f.Controller.TryHideModule("ArgsModule");

        var session = new SessionArgs();
        f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId);
        Assert.True(launcher.TryShowModule("TemplateTestModule", session));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);
        // The session object itself must arrive, not a copy, because the module shares it with the
        // caller.
        Assert.Same(session, f.Controller.Container.GetModule("TemplateTestModule").BaseArgs);
    }

    /// <summary>
    /// Both requests are accepted while nothing is registered yet, and both must end at one
    /// instance, whose Shows then reaches 2.
    /// </summary>
    [Fact]
    public void A_second_show_while_the_module_loads_waits_for_that_load_instead_of_making_a_second_copy()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId);

        Assert.True(f.Controller.TryShowModule("TemplateTestModule"));
        Assert.True(f.Controller.TryShowModule("TemplateTestModule"));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is TemplateTestModule { Shows: 2 });
        // Gives a second copy, if one were still loading, time to appear before the objects are
        // counted.
        f.Frames(2);

        Assert.Single(f.World.FindObjectsOfType<TemplateTestModule>(includeInactive: true));
        Assert.False(log.Contains("already registered"));
    }
}
