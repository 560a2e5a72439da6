/*
 * Tests what happens when a module or scene cannot be loaded, and which scene a load command
 * answers to. Commands come from the factories in the fixture's project container and are run to
 * completion by the fixture, or executed by hand where the moment of completion matters. The log
 * is captured before the fixture is made, so it is released after it.
 */
using Modules.Core.Modules.Scripts.Modules;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Modules;

/// <summary>Loads that fail complete with false and are logged; nothing waits for ever and nothing throws.</summary>
public class ModuleLoadFailureTests
{
    /// <summary>
    /// The first case has no template to load; the second loads one that cannot be set up, so an
    /// instance may have to be removed again.
    /// </summary>
    [Theory]
    [InlineData("no-such-template")]
    [InlineData(ModulesFixture.NoInstallerId)]
    public void A_template_that_cannot_be_loaded_or_set_up_completes_the_command_with_false(string templateId)
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        var factory = f.Project.Resolve<LoadModuleTemplateCommand.Factory>();

        Assert.False(f.Run(factory.Create(new ModuleAssetReference(templateId))));

        Assert.Equal(0, f.Controller.Container.ModuleContainersCount);
        Assert.True(log.Contains("did not load", LogLevel.Error));
        // Destruction takes effect with the frame, so one frame passes before searching for
        // leftovers, inactive ones included.
        f.Frames(1);
        Assert.Empty(f.World.FindObjectsOfType<TemplateTestModule>(includeInactive: true));
    }

    [Fact]
    public void A_show_whose_load_fails_is_logged_and_skipped()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        f.AddConfig("TemplateTestModule", "no-such-template");

        // True here means only that the request was accepted; the load fails later and is visible
        // in the log alone.
        Assert.True(f.Controller.TryShowModule("TemplateTestModule"));
        f.PumpUntil(() => log.Contains("it did not load, so it is not shown"));

        Assert.True(log.Contains("Module 'TemplateTestModule' not found", LogLevel.Error));
        Assert.Empty(f.Events);
    }

    [Fact]
    public void A_scene_load_command_completes_on_its_own_scene_not_on_another_one_loading_first()
    {
        using var f = new ModulesFixture();
        var command = f.Project.Resolve<LoadModuleSceneCommand.Factory>().Create(new SceneLoadingSettings("SceneA", LoadSceneMode.Additive));
        // A list rather than a flag, so that completing twice would also fail the test.
        var results = new List<bool>();
        command.Completed += (_, ok) => results.Add(ok);

        command.Execute();
        f.World.Scenes.LoadScene("SceneB", LoadSceneMode.Additive);
        // SceneB has been loaded by now, so a command that reacted to any loaded scene would
        // already have completed.
        Assert.Empty(results);

        f.Frames(1);
        Assert.Equal(new[] { true }, results);
        Assert.NotNull(f.Controller.Container.TryGetModule("SceneTestModule"));
    }

    /// <summary>
    /// Uses the plain scene command, which has to report failure without any module being involved.
    /// </summary>
    [Fact]
    public void A_scene_that_does_not_exist_completes_the_scene_command_with_false()
    {
        using var log = Log.Capture();
        using var f = new ModulesFixture();
        var command = f.Project.Resolve<LoadSceneCommand.Factory>().Create(new SceneLoadingSettings("NoScene", LoadSceneMode.Additive));

        Assert.False(f.Run(command));
        Assert.True(log.Contains("Scene 'NoScene' not found", LogLevel.Error));
    }
}
