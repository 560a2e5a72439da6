#if DEBUG
namespace StickyBlob.Engine.Debugging;

/// <summary>A number option shown as a slider between the two bounds; without it a number gets − and + steps.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false)]
public sealed class DebugRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}
#endif
