/*
 * Ties each layer name constant to one static LayerIndex, and each index property reads its number
 * from that LayerIndex on access. Callers can pass such a number to SetLayerOnAll, which writes it
 * to a whole object tree.
 */
using StickyBlob.Engine.Core;

namespace Korvel.Core.Utils;

/// <summary>The framework's layer numbers, looked up by name in the engine's layer names.</summary>
public static class Layers
{
    public const string DEFAULT = "Default";
    public const string UI = "UI";
    public const string UI3D = "UI3D";
    public const string BOMB = "Bomb";
    public const string FLY_ITEM = "FlyItem";
    public const string HOURGLASS = "Hourglass";
    public const string HOURGLASS_BALL = "HourglassBall";

    private static readonly LayerIndex Default = new(DEFAULT);
    private static readonly LayerIndex Ui = new(UI);
    private static readonly LayerIndex Ui3D = new(UI3D);
    private static readonly LayerIndex Bomb = new(BOMB);
    private static readonly LayerIndex FlyItem = new(FLY_ITEM);
    private static readonly LayerIndex Hourglass = new(HOURGLASS);
    private static readonly LayerIndex HourglassBall = new(HOURGLASS_BALL);

    /// <summary>
    /// Read through the LayerIndex on each access, so the number is not a compile-time constant and
    /// cannot serve as a case label or attribute argument.
    /// </summary>
    public static int DEFAULT_INDEX => Default.Value;

    public static int UI_INDEX => Ui.Value;

    public static int UI3D_INDEX => Ui3D.Value;

    public static int BOMB_INDEX => Bomb.Value;

    public static int FLY_ITEM_INDEX => FlyItem.Value;

    public static int HOURGLASS_INDEX => Hourglass.Value;

    public static int HOURGLASS_BALL_INDEX => HourglassBall.Value;

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetLayerOnAll(GameObject gameObject, int layer)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.Layer = layer;
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Recursion sets a parent before its children, depth first; an object without children
            // ends the branch. Descendants with a different layer of their own are overwritten
            // too.
            SetLayerOnAll(children[i].GameObject, layer);
        }
    }
}
