namespace Korvel.GameCore.States;

/// <summary>What the end states need of the module controller: show a module by its class name.</summary>
public interface IModuleLauncher
{
    /// <summary>True when the module is being shown with <paramref name="args"/>.</summary>
    bool TryShowModule(string moduleName, object? args);
}
