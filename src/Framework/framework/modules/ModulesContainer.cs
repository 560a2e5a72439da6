using StickyBlob.Engine.Injection;
using StickyBlob.Engine.Logging;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>The registry of loaded modules: by registration order, by name, by module and by module container.</summary>
public sealed class ModulesContainer
{
    public const string NotFoundFormat = "{0} '{1}' not found";

    private readonly List<Container> m_moduleContainers = new();
    private readonly Dictionary<string, Container> m_moduleNameContainerMap = new(StringComparer.Ordinal);
    private readonly Dictionary<Module, Container> m_moduleContainerMap = new();
    private readonly Dictionary<DiContainer, Module> m_sceneContextModules = new();

    public int ModuleContainersCount => m_moduleContainers.Count;

    /// <summary>Adds the record; false (and logged) when a module of the same name or the same container is registered already.</summary>
    public bool AddModuleFromContainer(DiContainer container, Container modulesContainer)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(modulesContainer);
        var name = modulesContainer.Module.TypeName;
        if (m_moduleNameContainerMap.ContainsKey(name))
        {
            Log.Error($"ModulesContainer: a module named '{name}' is already registered; the second one is not");
            return false;
        }
        if (m_sceneContextModules.ContainsKey(container) || m_moduleContainerMap.ContainsKey(modulesContainer.Module))
        {
            Log.Error($"ModulesContainer: the container of '{name}' is already registered");
            return false;
        }
        m_moduleContainers.Add(modulesContainer);
        m_moduleNameContainerMap.Add(name, modulesContainer);
        m_moduleContainerMap.Add(modulesContainer.Module, modulesContainer);
        m_sceneContextModules.Add(container, modulesContainer.Module);
        return true;
    }

    /// <summary>Removes the module of that container; null when it holds none.</summary>
    public Container? RemoveContainer(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!m_sceneContextModules.Remove(container, out var module) || !m_moduleContainerMap.Remove(module, out var record))
        {
            return null;
        }
        m_moduleContainers.Remove(record);
        m_moduleNameContainerMap.Remove(module.TypeName);
        return record;
    }

    public Container? TryGetContainer(string moduleName)
    {
        foreach (var record in m_moduleContainers)
        {
            if (string.Equals(record.Module.TypeName, moduleName, StringComparison.Ordinal))
            {
                return record;
            }
        }
        return null;
    }

    public Module? TryGetModule(string moduleName) => TryGetContainer(moduleName)?.Module;

    /// <summary>The record of a module that must be registered; throws with "{type} '{name}' not found" otherwise.</summary>
    public Container GetContainer(string moduleName) =>
        TryGetContainer(moduleName) ?? throw new KeyNotFoundException(NotFound(typeof(Container), moduleName));

    /// <summary>A module that must be registered; throws with "{type} '{name}' not found" otherwise.</summary>
    public Module GetModule(string moduleName) =>
        TryGetModule(moduleName) ?? throw new KeyNotFoundException(NotFound(typeof(Module), moduleName));

    public Container? GetContainer(Module module) =>
        module is not null && m_moduleContainerMap.TryGetValue(module, out var record) ? record : null;

    public Module? GetModule(DiContainer container) =>
        container is not null && m_sceneContextModules.TryGetValue(container, out var module) ? module : null;

    /// <summary>The first registered module that is shown, or null.</summary>
    public Module? GetActiveModule()
    {
        foreach (var record in m_moduleContainers)
        {
            if (record.Module.IsShowed.Value)
            {
                return record.Module;
            }
        }
        return null;
    }

    /// <summary>The registered modules that implement T, in registration order.</summary>
    public List<T> GetModulesRealisation<T>() where T : class
    {
        var result = new List<T>();
        foreach (var record in m_moduleContainers)
        {
            if (record.Module is T match)
            {
                result.Add(match);
            }
        }
        return result;
    }

    public static string NotFound(Type type, string moduleName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, NotFoundFormat, type?.FullName, moduleName);
}
