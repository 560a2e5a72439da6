namespace Korvel.GameCore.Levels;

/// <summary>Marks a list of sub-level ids for authoring tools; it has no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class LevelIdAttribute : Attribute
{
}
