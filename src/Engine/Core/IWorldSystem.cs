namespace StickyBlob.Engine.Core;

/// <summary>A piece of the engine that the world runs at a fixed point of every frame.</summary>
public interface IWorldSystem
{
    void Run(World world, FramePhase phase);
}
