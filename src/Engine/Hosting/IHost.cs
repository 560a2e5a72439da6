namespace StickyBlob.Engine.Hosting;

/// <summary>Runs a world's frames until told to stop or a frame limit is reached.</summary>
public interface IHost
{
    /// <summary>Runs the loop; returns the process exit code.</summary>
    int Run(Core.World world, HostOptions options);
}
