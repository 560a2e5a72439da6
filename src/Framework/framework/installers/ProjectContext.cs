using Korvel.Core.Utils;
using StickyBlob.Engine.Assets;
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Korvel.Core.Installers;

/// <summary>
/// The project-wide container and the installers that fill it. Installers run by category — code-only installers,
/// then configuration-asset installers, then the installer template objects — and within each category in list
/// order. The pre-install handlers arrange the lists first (<see cref="CoreInstaller"/> and
/// <see cref="Modules.Core.Modules.Scripts.Modules.LoaderConfigs"/> register theirs with <see cref="CreateDefault"/>).
/// </summary>
public sealed class ProjectContext
{
    private readonly List<string> _problems = new();
    private bool _installed;

    public ProjectContext(DiContainer container, AssetDatabase assets)
    {
        Container = container ?? throw new ArgumentNullException(nameof(container));
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
    }

    /// <summary>Runs before any installer, in registration order; a handler arranges the lists below.</summary>
    public event Action<ProjectContext>? PreInstall;

    public DiContainer Container { get; }

    /// <summary>Where the built-in resources come from.</summary>
    public AssetDatabase Assets { get; }

    /// <summary>Code-only installers.</summary>
    public List<IInstaller> Installers { get; } = new();

    /// <summary>Configuration-asset installers.</summary>
    public List<ConfigInstaller> ConfigInstallers { get; } = new();

    /// <summary>Installer template objects by asset id: each copy's <see cref="TemplateInstaller"/> components install.</summary>
    public List<AssetReference> TemplateInstallers { get; } = new();

    /// <summary>Why the container could not be built (a required built-in asset missing or broken); empty when it was.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The installer template objects made by <see cref="Install"/>; they live as long as the application.</summary>
    public List<GameObject> TemplateInstallerObjects { get; } = new();

    /// <summary>A context with the framework's two pre-install handlers registered (core first, then the loader).</summary>
    public static ProjectContext CreateDefault(DiContainer container, AssetDatabase assets)
    {
        var context = new ProjectContext(container, assets);
        CoreInstaller.ProjectContextRegistration(context);
        Modules.Core.Modules.Scripts.Modules.LoaderConfigs.ProjectContextRegistration(context);
        return context;
    }

    /// <summary>
    /// Runs the pre-install handlers, then every installer. False, with nothing installed and the reasons in
    /// <see cref="Problems"/>, when a required built-in asset is missing or broken.
    /// </summary>
    public bool Install()
    {
        if (_installed)
        {
            throw new InvalidOperationException("The project container is installed once");
        }
        _installed = true;
        PreInstall?.Invoke(this);
        if (_problems.Count > 0)
        {
            return false;
        }
        foreach (var installer in Installers)
        {
            installer.InstallBindings(Container);
        }
        foreach (var installer in ConfigInstallers)
        {
            installer.InstallBindings(Container);
        }
        InstallTemplateInstallers();
        return true;
    }

    /// <summary>Sorts the configuration-asset installers by order, keeping list order among equals.</summary>
    public void SortConfigInstallers() => SortStable(ConfigInstallers);

    /// <summary>
    /// Reads a built-in asset by name and resolves the assets it names. A required one that is missing or broken
    /// becomes a problem that stops the build of the container; an optional one is simply absent.
    /// </summary>
    public T? LoadBuiltIn<T>(string name, bool required) where T : class
    {
        if (Assets.Find(name) is null)
        {
            if (required)
            {
                Fail($"The built-in asset '{name}' is missing from the content; the game cannot start without it");
            }
            return null;
        }
        var asset = Assets.LoadNow<T>(name, out var error);
        if (asset is null)
        {
            if (required)
            {
                Fail($"The built-in asset '{name}' could not be read ({error}); the game cannot start without it");
            }
            else
            {
                Log.Error($"The built-in asset '{name}' could not be read ({error}); going on without it");
            }
            return null;
        }
        (asset as ConfigInstaller)?.ResolveAssets(this);
        return asset;
    }

    /// <summary>Reads a configuration asset an installer names; null (logged) when it is missing, broken or of another type.</summary>
    public T? LoadReferenced<T>(AssetReference? reference, string owner) where T : class
    {
        if (reference is null || string.IsNullOrEmpty(reference.AssetId))
        {
            return null;
        }
        var asset = Assets.LoadNow<T>(reference.AssetId, out var error);
        if (asset is null)
        {
            Log.Error($"{owner}: the asset '{reference.AssetId}' it names could not be read as a {typeof(T).Name} ({error}); it is left out");
        }
        return asset;
    }

    /// <summary>Records a problem that stops the build of the container; the caller says it, once.</summary>
    public void Fail(string problem) => _problems.Add(problem);

    private void InstallTemplateInstallers()
    {
        var world = Container.Resolve<World>();
        var installers = new List<TemplateInstaller>();
        foreach (var reference in TemplateInstallers)
        {
            var template = LoadReferenced<TemplateAsset>(reference, "Installer templates");
            if (template is null)
            {
                continue;
            }
            var copy = Assets.Instantiate(template, null, false, Container.InjectGameObject);
            if (copy is null)
            {
                continue;
            }
            world.DontDestroyOnLoad(copy);
            TemplateInstallerObjects.Add(copy);
            installers.AddRange(copy.GetComponentsInChildren<TemplateInstaller>(includeInactive: true));
        }
        SortStable(installers);
        foreach (var installer in installers)
        {
            if (installer.PrepareNow())
            {
                installer.InstallBindings();
            }
            else
            {
                Log.Error($"{installer.GetType().Name} on '{installer.GameObject.Name}' could not prepare; it binds nothing");
            }
        }
    }

    private static void SortStable<T>(List<T> list)
    {
        var sorted = list.OrderBy(x => x, Comparer<T>.Create(OrderExtension.Sorter)).ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}
