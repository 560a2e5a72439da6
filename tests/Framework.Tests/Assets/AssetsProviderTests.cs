/*
 * Checks how assets are found and loaded through AssetsProvider, LoadAssetsCommand and
 * ComponentReference, on a small content folder written for each test. Content fills that folder
 * and its manifest, and Command wires the preload command through a container. Loads do not finish
 * inside the call that starts them, so tests start them, pump the content until they are done, and
 * only then look at the results.
 */
using Korvel.Core.Assets;
using Korvel.Core.Modules.Tests.Commands;
using Korvel.Core.Modules.Tests.TestSupport;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Modules.Tests.Assets;

public class AssetsProviderTests
{
    /// <summary>
    /// A root carrying TestService with a child carrying Decoration, so a reference to the service
    /// has a component to find on the instance.
    /// </summary>
    private const string ServiceTemplate = "{\"objects\": [{\"name\": \"Service\", \"components\": [{\"type\": \"TestService\"}], \"children\": [{\"name\": \"Child\", \"components\": [{\"type\": \"Decoration\"}]}]}]}";

    private static AssetContent Content(bool brokenPreload = false)
    {
        var content = new AssetContent();
        content.Write("service.json", ServiceTemplate);
        content.Write("plain.json", "{\"objects\": [{\"name\": \"Plain\"}]}");
        content.Write("hello.txt", "hello");
        // The template names a component type that does not exist. It becomes an asset only when
        // the manifest lists it, which happens for brokenPreload alone.
        content.Write("broken.json", "{\"objects\": [{\"name\": \"Broken\", \"components\": [{\"type\": \"NoSuchComponent\"}]}]}");
        // Each row gives id, name, type, file and labels. Only svc-1 and txt-1 carry the preload
        // label; plain-1 does not, so a preload must leave it out.
        var rows = new List<(string, string, string, string, string[])>
        {
            ("svc-1", "Service", "template", "service.json", new[] { AssetsProvider.PreloadLabel }),
            ("plain-1", "Plain", "template", "plain.json", Array.Empty<string>()),
            ("txt-1", "Hello", "text", "hello.txt", new[] { AssetsProvider.PreloadLabel }),
        };
        if (brokenPreload)
        {
            rows.Add(("broken-1", "Broken", "template", "broken.json", new[] { AssetsProvider.PreloadLabel }));
        }
        content.Manifest(rows.ToArray());
        return content;
    }

    /// <summary>
    /// The database is bound as an instance, so the provider inside the command works on the same
    /// one the test holds and can inspect.
    /// </summary>
    private static LoadAssetsCommand Command(AssetDatabase database)
    {
        var container = CommandContainer.Create();
        container.BindInstance(database);
        container.Bind<AssetsProvider>().AsSingle();
        container.BindFactory<LoadAssetsCommand, LoadAssetsCommand.Factory>();
        return container.Resolve<LoadAssetsCommand.Factory>().Create();
    }

    [Fact]
    public void Preloading_every_labelled_asset_completes_the_command_with_success()
    {
        using var content = Content();
        var database = content.Database();
        var command = Command(database);
        // Attached before Execute, so no completion can be missed. Its list also shows a command
        // that completes more than once.
        var recorder = new CommandRecorder(command);

        command.Execute();
        content.PumpUntil(() => recorder.Results.Count > 0);

        Assert.Equal(new[] { true }, recorder.Results);
        // The preloaded assets stay loaded for the run.
        Assert.Equal(2, database.LoadedCount);
    }

    [Fact]
    public void A_failing_preload_completes_the_command_with_failure_instead_of_never()
    {
        using var log = Log.Capture();
        using var content = Content(brokenPreload: true);
        var command = Command(content.Database());
        var recorder = new CommandRecorder(command);

        command.Execute();
        content.PumpUntil(() => recorder.Results.Count > 0);

        // Exactly one result, false: the two good assets do not turn it into success, and the
        // failure is not reported twice.
        Assert.Equal(new[] { false }, recorder.Results);
        Assert.True(log.Contains("LoadAssetsCommand failed", LogLevel.Error));
        Assert.True(log.Contains("broken-1"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("hello.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Ids_and_names_from_outside_resolve_only_through_the_manifest(string key)
    {
        using var content = Content();
        // A real file beside the content root, so a key that became a path would find something.
        var outside = Path.Combine(content.Root, "..", "outside.txt");
        File.WriteAllText(outside, "secret");
        var provider = new AssetsProvider(content.Database());

        var byGuid = provider.LoadByGuid<TextAsset>(key);
        var byName = provider.LoadByName<TextAsset>(key);
        var reference = new ComponentReference<TestService>(key).InstantiateAsync(provider.Database);
        content.PumpUntil(() => byGuid.IsDone && byName.IsDone);
        // Deleted before the asserts, so a failing assert does not leave the file behind.
        File.Delete(outside);

        Assert.Equal(AssetStatus.Failed, byGuid.Status);
        Assert.Equal(AssetStatus.Failed, byName.Status);
        Assert.False(reference.Succeeded);
        Assert.True(reference.IsDone);
        Assert.False(new ComponentReference<TestService>("svc-1").ValidateAsset(key));
    }

    [Fact]
    public async Task A_location_loads_as_a_task_and_a_bad_one_gives_null()
    {
        using var content = Content();
        var database = content.Database();
        var provider = new AssetsProvider(database);

        var text = provider.LoadAsset<TextAsset>(database.Find("txt-1")!);
        // svc-1 exists but is a template, so asking for it as text fails. The task then yields
        // null instead of throwing.
        var wrongType = provider.LoadAsset<TextAsset>(database.Find("svc-1")!);
        content.PumpUntil(() => text.IsCompleted && wrongType.IsCompleted);

        // Both tasks are complete after pumping, so these awaits return at once.
        Assert.Equal("hello", (await text)!.Text);
        Assert.Null(await wrongType);
    }

    [Fact]
    public void A_component_reference_yields_the_component_on_its_instance_and_releases_it()
    {
        using var content = Content();
        var database = content.Database();
        var parent = content.World.CreateGameObject("parent");
        var reference = new ComponentReference<TestService>(new AssetReference("svc-1"));

        var loaded = reference.LoadAssetAsync(database);
        var instance = reference.InstantiateAsync(database, parent.Transform);
        // This template loads, but its object has no TestService, so the operation must fail with
        // a message that names the missing type.
        var wrong = new ComponentReference<TestService>("plain-1").InstantiateAsync(database);
        content.PumpUntil(() => loaded.IsDone && instance.IsDone && wrong.IsDone);

        Assert.True(loaded.Succeeded);
        Assert.True(reference.ValidateAsset(loaded.Result!));
        var service = instance.Result!;
        Assert.Same(parent.Transform, service.Transform.Parent);
        // One awake on the instance: loading the template and creating the instance did not wake
        // it twice.
        Assert.Equal(1, service.Awakes);
        Assert.False(wrong.Succeeded);
        Assert.Contains("carries no TestService", wrong.Error, StringComparison.Ordinal);

        reference.ReleaseInstance(instance);
        // The destruction is checked after one more frame, not directly after the release.
        content.World.Frame(1 / 60.0);
        Assert.True(service.GameObject.IsDestroyed);
    }
}
