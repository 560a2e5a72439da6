using System.Numerics;
using Korvel.Core.Pool;
using StickyBlob.Engine.UI;

namespace Modules.Core.Modules.Scripts.UI.Elements;

/// <summary>One flight: the amount, where it starts and ends (anchored positions in the coins' layer), the coin pool.</summary>
public readonly record struct FlyItemData(double ItemsCount, Vector3 TargetPosition, Vector3 StartPosition, ComponentPool<Image> Pool);
