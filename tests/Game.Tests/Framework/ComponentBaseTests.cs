/*
 * Checks the order of lifecycle calls on the two component base classes, BaseSprite and
 * KalmirComponent. Two small subclasses append a word to a list for each callback, and the tests
 * create, run and destroy them in a world without the start-up scene, then compare the whole list.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public sealed class TraceSprite : BaseSprite
{
    public readonly List<string> Trace = new();

    /// <summary>
    /// The base method runs before the trace entry in each of these overrides, so an entry means
    /// that the base part has completed.
    /// </summary>
    public override void OnAwake() { base.OnAwake(); Trace.Add("awake"); }
    public override void OnOpen() { base.OnOpen(); Trace.Add("open"); }
    public override void OnClose() { base.OnClose(); Trace.Add("close"); }
    public override void OnBeforDestroy() { base.OnBeforDestroy(); Trace.Add("destroy"); }
}

public sealed class TraceKalmirComponent : KalmirComponent
{
    public readonly List<string> Trace = new();

    protected override void OnAwake() => Trace.Add("awake:" + InstanceId);
    protected override void OnStart() => Trace.Add("start");
    protected override void BeforOnDestroy() => Trace.Add("destroy");
    public override void Shutdown() => Trace.Add("shutdown");
}

public class ComponentBaseTests
{
    [Fact]
    public void A_sprite_wakes_opens_on_its_first_run_and_closes_only_when_its_owner_says()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        var sprite = new GameObject("Sprite").AddComponent<TraceSprite>();
        // Waking happens inside AddComponent, before any frame has run.
        Assert.Equal(["awake"], sprite.Trace);

        world.Frames(2);
        // Two frames give only one "open": the engine opens a sprite on its first run and not on
        // later ones.
        Assert.Equal(["awake", "open"], sprite.Trace);

        // a spawner reusing the object opens it again; the owner closes it before giving it back
        sprite.OnClose();
        sprite.OnOpen();
        EngineObject.Destroy(sprite.GameObject);
        world.Frames(1);
        // Destruction adds no "close" of its own; the only one comes from the explicit call above.
        Assert.Equal(["awake", "open", "close", "open", "destroy"], sprite.Trace);
    }

    [Fact]
    public void A_kalmir_component_keeps_the_engine_instance_id_it_had_when_it_woke()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        var c = new GameObject("K").AddComponent<TraceKalmirComponent>();
        world.Frames(1);
        EngineObject.Destroy(c.GameObject);
        world.Frames(1);
        // The cast reads the id as the engine class declares it, so it is compared with the one
        // the component itself reports, even after destruction.
        Assert.Equal(((EngineObject)c).InstanceId, c.InstanceId);
        // Destruction does not call Shutdown, so "shutdown" is missing from the trace.
        Assert.Equal(["awake:" + c.InstanceId, "start", "destroy"], c.Trace);
    }
}
