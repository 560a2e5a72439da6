namespace StickyBlob.Engine.Mathematics;

/// <summary>One colour of a <see cref="Gradient"/> at a time in 0..1.</summary>
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>Colours blended linearly between keys along 0..1; before the first key and after the last it holds their colours.</summary>
public sealed class Gradient
{
    public Gradient()
    {
    }

    public Gradient(params GradientKey[] keys) => Keys.AddRange(keys);

    public List<GradientKey> Keys { get; set; } = new();

    /// <summary>The colour at <paramref name="time"/>; white without keys. Keys may be authored in any order.</summary>
    public Color Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return Color.White;
        }
        time = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        // Found without sorting so an authored list is read as it is and nothing is allocated.
        GradientKey? before = null;
        GradientKey? after = null;
        foreach (var k in Keys)
        {
            if (k.Time <= time && (before is null || k.Time >= before.Value.Time))
            {
                before = k;
            }
            if (k.Time >= time && (after is null || k.Time < after.Value.Time))
            {
                after = k;
            }
        }
        if (before is null)
        {
            return after!.Value.Color;
        }
        if (after is null || after.Value.Time <= before.Value.Time)
        {
            return before.Value.Color;
        }
        var t = (time - before.Value.Time) / (after.Value.Time - before.Value.Time);
        return Color.Lerp(before.Value.Color, after.Value.Color, t);
    }
}
