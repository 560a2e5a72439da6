/*
 * Checks that the first RootSingletonManager of a type becomes the persistent root instance, that
 * a later one is destroyed, and that destroying the first clears Instance.
 */
using Korvel.Core.Managers;
using StickyBlob.Engine.Core;

namespace Korvel.Core.Modules.Tests.Managers;

public class RootSingletonManagerTests
{
    // A type of this test's own: Instance is static per manager type.
    private sealed class TestManager : RootSingletonManager<TestManager>
    {
    }

    [Fact]
    public void The_first_manager_moves_to_the_root_and_a_second_one_is_destroyed_at_creation()
    {
        var world = new World();
        var parent = world.CreateGameObject("services");
        var firstObject = world.CreateGameObject("first", parent.Transform);
        var first = firstObject.AddComponent<TestManager>();

        var secondObject = world.CreateGameObject("second");
        secondObject.AddComponent<TestManager>();

        // No frame runs before these checks, so the move, the renaming and the destruction must
        // all happen while AddComponent runs.
        Assert.Same(first, TestManager.Instance);
        Assert.Equal(nameof(TestManager), firstObject.Name);
        Assert.Null(firstObject.Transform.Parent);
        Assert.Same(world.Scenes.DontDestroyOnLoadScene, firstObject.Scene);
        Assert.True(secondObject.IsDestroyed);

        // Also leaves the static Instance empty, so nothing from this world outlives the test.
        world.DestroyImmediate(firstObject);
        Assert.Null(TestManager.Instance);
    }
}
