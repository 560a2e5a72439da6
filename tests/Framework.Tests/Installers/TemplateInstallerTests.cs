/*
 * Checks an installer that binds a service to a component on an instantiated template. The order
 * matters: Make injects the installer, Prepare loads the template asynchronously, InstallBindings
 * registers the binding, and starting the container creates the copy. A template that cannot be
 * loaded shows up first as a failed Prepare and then as an exception at start.
 */
using Korvel.Core.Installers;
using Korvel.Core.Modules.Tests.Assets;
using Korvel.Core.Modules.Tests.Commands;
using Korvel.Core.Modules.Tests.TestSupport;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Installers;

public class TemplateInstallerTests
{
    /// <summary>
    /// Empty because the base class does the work; a concrete type is needed to add it as a
    /// component.
    /// </summary>
    private sealed class TestServiceInstaller : TemplateInstaller<ITestService>
    {
    }

    /// <summary>
    /// A null id leaves the installer without a template, while an unknown id gives it a reference
    /// that the manifest cannot resolve. The caller owns the returned content and disposes it.
    /// </summary>
    private static (AssetContent Content, DiContainer Container, TestServiceInstaller Installer) Make(string? templateId)
    {
        var content = new AssetContent();
        content.Write("service.json", "{\"objects\": [{\"name\": \"Service\", \"components\": [{\"type\": \"TestService\"}]}]}");
        content.Manifest(("svc-1", "Service", "template", "service.json", Array.Empty<string>()));
        var container = new DiContainer();
        container.BindInstance(content.Database());
        var installer = content.World.CreateGameObject("installer").AddComponent<TestServiceInstaller>();
        installer.Template = templateId is null ? null : new AssetReference(templateId);
        container.Inject(installer);
        return (content, container, installer);
    }

    private static bool Prepare(AssetContent content, TemplateInstaller installer)
    {
        var prepare = installer.Prepare();
        // Attached before Execute, so a command that finishes at once is still recorded. PumpUntil
        // then drives the content until a result arrives.
        var recorder = new CommandRecorder(prepare);
        prepare.Execute();
        content.PumpUntil(() => recorder.Results.Count > 0);
        return recorder.Results[0];
    }

    [Fact]
    public void The_service_is_the_component_on_one_new_copy_made_when_the_container_starts()
    {
        var (content, container, installer) = Make("svc-1");
        using var _ = content;
        Assert.True(Prepare(content, installer));

        installer.InstallBindings();
        container.Start();

        var service = container.Resolve<TestService>();
        Assert.Same(service, container.Resolve<ITestService>());
        Assert.Equal(1, service.Awakes);
        // Two resolves, by class and by interface, must leave a single copy in the world that
        // awoke once.
        Assert.Single(content.World.FindObjectsOfType<TestService>());
    }

    /// <summary>
    /// InstallBindings itself does not throw in either case; the error appears at Start. Searching
    /// the full exception text also finds the message when it sits in an inner exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("missing-id")]
    public void Without_a_template_the_binding_fails_when_the_container_starts(string? templateId)
    {
        using var log = Log.Capture();
        var (content, container, installer) = Make(templateId);
        using var _ = content;
        Assert.False(Prepare(content, installer));

        installer.InstallBindings();

        var error = Assert.Throws<InjectionException>(container.Start);
        Assert.Contains("no template to bind ITestService", error.ToString(), StringComparison.Ordinal);
    }
}
