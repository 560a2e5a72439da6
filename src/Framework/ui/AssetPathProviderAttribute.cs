namespace Korvel.Core.UI;

/// <summary>Marks a static class whose public string constants map panel names to panel ids.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class AssetPathProviderAttribute : Attribute
{
}
