namespace Korvel.Core.Utils;

public static class MathExtension
{
    /// <summary>a + (b − a) × t with t clamped to 0..1, in double precision.</summary>
    public static double Lerp(double a, double b, double t) => a + (b - a) * Math.Clamp(t, 0.0, 1.0);
}
