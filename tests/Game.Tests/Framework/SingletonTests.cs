/*
 * Pins down the lifetime of the two singleton bases: SingletonMono, whose instance is a component
 * on a persistent object, and the plain Singleton. SceneSingleton counts its wake and destroy
 * hooks so the tests can see how often the base class calls them. The component tests open a
 * FrameworkWorld before touching Instance, because the object is created in that world's scenes.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public sealed class SceneSingleton : SingletonMono<SceneSingleton>
{
    public int Awakes;
    public int Destroys;

    protected override void OnAwake() => Awakes++;
    protected override void BeforeOnDestroy() => Destroys++;
}

public sealed class PlainSingleton : Singleton<PlainSingleton>;

public class SingletonTests
{
    [Fact]
    public void The_first_Instance_makes_one_persistent_object_named_after_the_type()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        var first = SceneSingleton.Instance;
        var second = SceneSingleton.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, first.Awakes);
        Assert.Single(SceneManager.PersistentScene.GetRootGameObjects(), g => g.Name == nameof(SceneSingleton));

        // a scene change does not take it away
        SceneManager.Register(new SceneAsset("Empty", []));
        // Loading a scene replaces the current one; the instance survives because its object sits
        // in PersistentScene.
        SceneManager.LoadScene("Empty");
        Assert.Same(first, SceneSingleton.Instance);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_next_Instance_makes_a_new_one()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        var first = SceneSingleton.Instance;
        EngineObject.Destroy(first.GameObject);
        // Destroy is followed by a frame before the hook count is read, unlike DestroyImmediate,
        // which needs none.
        world.Frames(1);
        Assert.Equal(1, first.Destroys);

        var next = SceneSingleton.Instance;
        Assert.NotSame(first, next);
        Assert.True(next.IsAlive());
    }

    [Fact]
    public void A_component_placed_in_a_scene_is_not_taken_as_the_instance()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        // The component wakes outside Instance and is not adopted, so the getter still builds its
        // own object.
        var placed = new GameObject("Placed").AddComponent<SceneSingleton>();
        Assert.NotSame(placed, SceneSingleton.Instance);
    }

    [Fact]
    public void A_plain_singleton_is_made_once()
    {
        Assert.Same(PlainSingleton.Instance, PlainSingleton.Instance);
    }
}
