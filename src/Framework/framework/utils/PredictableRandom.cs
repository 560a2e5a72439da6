using StickyBlob.Engine.Mathematics;

namespace Korvel.Core.Utils;

/// <summary>
/// Makes the draws of a block reproducible: saves the state of the shared generator, seeds it, and on
/// <see cref="Dispose"/> puts the saved state back so that other users see their sequence go on undisturbed.
/// </summary>
public sealed class PredictableRandom : IDisposable
{
    private readonly GameRandom _generator;
    private readonly GameRandomState _saved;
    private bool _disposed;

    public PredictableRandom(int initSeed)
        : this(initSeed, GameRandom.Global)
    {
    }

    public PredictableRandom(int initSeed, GameRandom generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        _generator = generator;
        _saved = generator.State;
        generator.InitState(initSeed);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _generator.State = _saved;
    }
}
