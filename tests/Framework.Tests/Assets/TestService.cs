using StickyBlob.Engine.Core;

namespace Korvel.Core.Modules.Tests.Assets;

public interface ITestService
{
    int Awakes { get; }
}

/// <summary>A service component that templates carry in these tests.</summary>
public sealed class TestService : Component, ITestService
{
    public int Awakes { get; private set; }

    protected override void Awake() => Awakes++;
}

/// <summary>A component that is not the service.</summary>
public sealed class Decoration : Component
{
}
