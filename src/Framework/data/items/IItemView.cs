/*
 * Read-only scale and rotation values, with a flag for the rotation.
 */
using System.Numerics;

namespace Modules.Core.Modules.Scripts.Model.Item;

public interface IItemView
{
    float MultipleScale { get; }

    bool NeedOverrideRotation { get; }

    Vector3 OverrideRotation { get; }
}
