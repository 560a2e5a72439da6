/*
 * Tests how loaded modules are registered and how their containers are built. Each test adds
 * configurations to a ModulesFixture, loads them through the start-up loader or by showing a
 * module, and then inspects the controller's container of modules. Together they cover the parent
 * and child relation of the containers, the order in which module, view and UI are bound,
 * duplicate registration and failed lookups.
 */
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Modules;

/// <summary>Every loaded module gets a child container of the project container, torn down with the module.</summary>
public class ModuleContainerTests
{
    /// <summary>
    /// Loads one module from a template and two from scenes, so both ways of loading must give the
    /// same container structure.
    /// </summary>
    [Fact]
    public void Each_module_has_its_own_child_container_that_falls_back_to_the_project()
    {
        using var f = new ModulesFixture();
        f.AddConfig("TemplateTestModule", ModulesFixture.TemplateId, LoadingModuleConfig.Mode.LoadOnStart);
        f.AddConfig("SceneTestModule", null, LoadingModuleConfig.Mode.LoadOnStart, "SceneA");
        f.AddConfig("OtherSceneModule", null, LoadingModuleConfig.Mode.LoadOnStart, "SceneB");

        Assert.True(f.Run(f.Controller.GetModulesLoader(onStart: true)));

        var modules = new[] { "TemplateTestModule", "SceneTestModule", "OtherSceneModule" }.Select(f.Controller.Container.GetModule).ToArray();
        var containers = modules.Select(m => m.Container!).ToArray();
        Assert.All(containers, c => Assert.Same(f.Project, c.Parent));
        Assert.Equal(3, containers.Distinct().Count());
        Assert.All(modules, m => Assert.Same(m.Container, m.Context.Container));

        // Bound as Module, as Module under its name, and as its own class and non-abstract ancestors.
        var template = (TemplateTestModule)modules[0];
        Assert.Same(template, containers[0].Resolve<Module>());
        Assert.Same(template, containers[0].ResolveId<Module>("TemplateTestModule"));
        Assert.Same(template, containers[0].Resolve<CountingModule>());
        var user = template.GetComponent<ServiceUser>()!;
        // ServiceUser sits on the template's object. Its service comes from the project through
        // the parent, while the container it received is the module's own.
        Assert.Same(f.Project.Resolve<ProjectService>(), user.Service);
        Assert.Same(containers[0], user.Container);
        // Module bindings must stay in the child containers; in the project container, three
        // modules would compete for the same type.
        Assert.False(f.Project.HasBinding<Module>());
    }

    /// <summary>
    /// The view and the UI both hold the module, which works only if it was bound before they were
    /// injected.
    /// </summary>
    [Fact]
    public void A_scene_module_binds_module_before_view_before_ui_and_the_ui_follows_the_module()
    {
        using var f = new ModulesFixture();
        f.AddConfig("SceneTestModule", null, LoadingModuleConfig.Mode.UnloadOnHide, "SceneA");

        Assert.True(f.Controller.TryShowModule("SceneTestModule"));
        f.PumpUntil(() => f.Controller.Container.GetActiveModule() is not null);

        var module = (SceneTestModule)f.Controller.Container.GetModule("SceneTestModule");
        var record = f.Controller.Container.GetContainer(module)!;
        var view = Assert.IsType<SceneTestView>(record.View);
        var ui = Assert.IsType<SceneTestUi>(record.Ui);
        Assert.Same(module, view.Module);
        Assert.Same(module, ui.Module);
        Assert.Equal(1, ui.Shows);
        Assert.True(ui.IsShowed.Value);

        f.Controller.TryHideModule("SceneTestModule");
        // Hiding the module hides its UI and drops the record within the call, while the scene is
        // checked after two frames because unloading finishes later. The local variables keep the
        // objects reachable for these checks.
        Assert.False(ui.IsShowed.Value);
        Assert.Equal(0, f.Controller.Container.ModuleContainersCount);
        f.Frames(2);
        Assert.Null(f.World.Scenes.GetSceneByName("SceneA"));
        Assert.Equal(1, module.DeInits);
    }

    /// <summary>
    /// Both scenes belong to one configuration. The module from SceneA registers first and stays;
    /// the duplicate is logged as an error, yet the loader still reports true.
    /// </summary>
    [Fact]
    public void A_second_module_of_the_same_class_in_another_container_is_refused()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        f.AddConfig("SceneTestModule", null, LoadingModuleConfig.Mode.LoadOnStart, "SceneA", "SceneDuplicate");

        Assert.True(f.Run(f.Controller.GetModulesLoader(onStart: true)));

        Assert.Equal(1, f.Controller.Container.ModuleContainersCount);
        Assert.Equal("ModuleA", f.Controller.Container.GetModule("SceneTestModule").GameObject.Name);
        Assert.True(log.Contains("a module named 'SceneTestModule' is already registered", LogLevel.Error));
    }

    /// <summary>
    /// GetModule throws for a missing name, whereas HideModule logs the same text and returns.
    /// </summary>
    [Fact]
    public void Lookups_of_a_module_that_is_not_registered_name_the_type_and_the_name()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();

        var error = Assert.Throws<KeyNotFoundException>(() => f.Controller.Container.GetModule("Missing"));
        Assert.Equal("Modules.Core.Modules.Scripts.Modules.Module 'Missing' not found", error.Message);
        f.Controller.HideModule("Missing");
        Assert.True(log.Contains("Modules.Core.Modules.Scripts.Modules.Module 'Missing' not found", LogLevel.Error));
    }
}
