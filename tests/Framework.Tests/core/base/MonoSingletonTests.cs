/*
 * Checks how a component singleton finds, creates and loses its instance. Created is never placed
 * by hand, so reading Instance has to build it; Placed is added by the test first, so Instance has
 * to find it.
 */
using Framework.Core;
using HostEngine;

namespace Framework.Tests.Core.Base;

public class MonoSingletonTests : IDisposable
{
    public sealed class Created : MonoSingleton<Created> { }

    public sealed class Placed : MonoSingleton<Placed> { }

    private readonly FrameworkWorld m_World = new();

    public MonoSingletonTests()
    {
        // The instances are held per type and outlive a world, so both are reset before each test.
        // The m_World initializer has already run by now, so the reset happens inside the new
        // world.
        Created.ResetForNewWorld();
        Placed.ResetForNewWorld();
    }

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Missing_instance_is_created_on_a_persistent_object_named_after_the_type()
    {
        var instance = Created.Instance!;
        Assert.Equal("Created", instance.gameObject.name);
        Assert.True(instance.gameObject.Persistent);
        Assert.Same(instance, Created.Instance);
        // Only a persistent object keeps its place through a scene load, so the same instance must
        // come back.
        m_World.World.Graph.LoadEmptyScene();
        Assert.Same(instance, Created.Instance);
    }

    [Fact]
    public void Instance_stays_null_after_destruction_even_when_a_new_component_appears()
    {
        var placed = new GameObject("Boot").AddComponent<Placed>();
        Assert.Same(placed, Placed.Instance);
        Assert.False(placed.gameObject.Persistent); // a found one is left as it is

        EngineObject.Destroy(placed.gameObject);
        m_World.Step();
        Assert.Null(Placed.Instance);

        var again = new GameObject("Again").AddComponent<Placed>();
        Assert.True(EngineObject.IsAlive(again));
        Assert.Null(Placed.Instance);
        Assert.Null(GameObject.Find("Placed")); // nor is one created
    }
}
