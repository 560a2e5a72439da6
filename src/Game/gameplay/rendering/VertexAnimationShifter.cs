using System.Numerics;
using StickyBlob.Engine.Core;
using StickyBlob.Engine.Mathematics;
using StickyBlob.Engine.Rendering;

namespace StickyBlob.Game.Gameplay.Rendering;

/// <summary>Gives each copy of an animated mesh its own phase: an offset in the z of texture channel 3.</summary>
public sealed class VertexAnimationShifter : Component
{
    public const int PHASE_CHANNEL = 3;

    internal MeshFilter? filter;
    internal int offset;

    protected override void Awake()
    {
        filter ??= GetComponent<MeshFilter>();
        var o = offset;
        if (o <= 0)
        {
            o = Math.Min(999, (int)(GameRandom.Global.Value * 1000f));
        }
        SetOffset(o);
    }

    /// <summary>The phase last written to the mesh.</summary>
    public int AppliedOffset { get; private set; }

    public void SetOffset(int value)
    {
        AppliedOffset = value;
        if (filter?.Mesh is not { } shared)
        {
            return;
        }
        // The object's own copy: the other copies of the mesh keep their phases.
        var mesh = shared.Clone();
        filter.Mesh = mesh;
        var uvs = mesh.GetUvs(PHASE_CHANNEL);
        if (uvs.Length != mesh.VertexCount)
        {
            uvs = new Vector4[mesh.VertexCount];
        }
        for (var i = 0; i < uvs.Length; i++)
        {
            uvs[i].Z = value;
        }
        mesh.SetUvs(PHASE_CHANNEL, uvs);
    }
}
