using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Characters;

/// <summary>
/// The shipped character shell copied from its loaded template, as the scene-object pool makes a new role: the copy
/// matches the template object for object, and instantiating and destroying it leaves the scene's registries (roots,
/// renderers, trails, cameras, colliders, path agents, update lists, routines) as they were.
/// </summary>
public sealed class ShellCopyTests : Content.ContentTest
{
    private const string ShellPath = "Assets/Download/RolePrefab/RoleCtrl.prefab";
    private readonly Collider[] m_Hits = new Collider[64];

    public ShellCopyTests()
    {
        LayerTable.Apply();
        Start(Path.Combine(AppContext.BaseDirectory, "Packaged"), pool => pool.GradeParam = _ => 1000);
        LoadIndex();
    }

    private readonly record struct Registries(int Roots, int Renderers, int Trails, int Cameras, int Colliders, int Agents, int Updates, int LateUpdates, int Routines);

    private Registries Read() => new(
        SceneManager.ActiveScene.RootCount, MeshRenderer.Active.Count, TrailRenderer.Active.Count, Camera.Active.Count,
        Physics.OverlapSphere(Vector3.Zero, 10f, m_Hits, Physics.AllLayers, QueryTriggerInteraction.Collide),
        AgentAvoidance.Count, GameEntry.UpdateComponentCount, GameEntry.LateUpdateComponentCount, Routines.ActiveCount);

    [Fact]
    public void Copies_made_twice_match_the_template_and_leave_the_registries_as_they_were_once_destroyed()
    {
        var template = Assert.IsType<GameObject>(LoadMain(AssetCategory.RolePrefab, ShellPath).Target);
        // the copy as made, before its wake hides the sight cone
        var holder = new GameObject("holder");
        holder.SetActive(false);
        AssertSameShape(template.Transform, GameObject.Instantiate(template, holder.Transform).Transform, isRoot: true);
        EngineObject.Destroy(holder);
        RunFrames(2);
        Registries before = Read();

        for (int round = 0; round < 2; round++)
        {
            GameObject copy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            Assert.Equal(template.Name, copy.Name); // a template's copy keeps its name; the pool adds the ordinal
            RunFrames(2); // started: the role opens and joins its lists
            var role = copy.GetComponent<RoleCtrl>()!;
            Assert.NotNull(role.Sector);
            Assert.Same(copy.Transform.Find("HeadBarPos"), role.m_HeadBarPos);
            Registries live = Read();
            Assert.Equal(before.Roots + 2, live.Roots); // the shell and its target point
            Assert.Equal(before.Colliders + 3, live.Colliders); // body, controller and trigger
            Assert.Equal(before.Agents + 1, live.Agents);
            Assert.Equal(before.Trails, live.Trails); // footprints are hidden at wake
            Assert.True(live.Updates > before.Updates && live.LateUpdates > before.LateUpdates);

            role.OnClose();
            EngineObject.Destroy(copy);
            RunFrames(2);
            Assert.Equal(before, Read());
        }
        Assert.Empty(Errors);
    }

    private static void AssertSameShape(Transform original, Transform copy, bool isRoot)
    {
        var o = original.GameObject;
        var c = copy.GameObject;
        if (!isRoot) Assert.Equal(o.Name, c.Name);
        Assert.Equal(o.Layer, c.Layer);
        Assert.Equal(o.Tag, c.Tag);
        Assert.Equal(o.ActiveSelf, c.ActiveSelf);
        Assert.Equal(original.LocalPosition, copy.LocalPosition);
        Assert.Equal(original.LocalRotation, copy.LocalRotation);
        Assert.Equal(original.LocalScale, copy.LocalScale);
        var oc = o.GetComponents<Component>();
        var cc = c.GetComponents<Component>();
        Assert.Equal(oc.Length, cc.Length);
        for (int i = 0; i < oc.Length; i++)
        {
            Assert.Equal(oc[i].GetType(), cc[i].GetType());
            Assert.NotSame(oc[i], cc[i]);
            if (oc[i] is Behaviour ob) Assert.Equal(ob.Enabled, ((Behaviour)cc[i]).Enabled);
        }
        Assert.Equal(original.ChildCount, copy.ChildCount);
        for (int i = 0; i < original.ChildCount; i++)
        {
            Assert.Same(copy, copy.GetChild(i).Parent);
            AssertSameShape(original.GetChild(i), copy.GetChild(i), isRoot: false);
        }
    }
}
