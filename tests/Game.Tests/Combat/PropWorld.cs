using System.Numerics;
using Engine;
using Game.Tests.Characters;
using Kalmir;

namespace Game.Tests.Combat;

/// <summary>
/// Every manager over the shipped content and tables, a floor, play started (see <see cref="RoleWorld"/>), and
/// breakable props built in place: an intact box over pre-cut cube pieces, as the shipped prop parts are made.
/// </summary>
internal sealed class PropWorld : IDisposable
{
    public RoleWorld Roles { get; } = new();

    public void Run(int frames) => Roles.Run(frames);

    public void RunSeconds(float seconds) => Roles.Run((int)MathF.Round(seconds * 60f));

    /// <summary>A prop of <paramref name="kind"/> standing at <paramref name="at"/> (under <paramref name="parent"/>) with <paramref name="pieces"/> pieces side by side.</summary>
    public static Boom Prop(MyCommonEnum.BrokenLayer kind, Vector3 at, int pieces = 4, bool reward = false, bool intactLook = true, Transform? parent = null)
    {
        var root = new GameObject(kind + " prop");
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.Position = at;
        MeshRenderer? look = null;
        if (intactLook)
        {
            var intact = new GameObject("Intact");
            intact.Transform.SetParent(root.Transform, false);
            intact.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            look = intact.AddComponent<MeshRenderer>();
            look.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
            look.SharedMaterial = new Material(Shader.Find("Standard")!);
        }
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("Piece_" + i);
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.LocalPosition = new Vector3(-0.375f + 0.25f * (i % 4), 0.25f + 0.5f * (i / 4), 0f);
            piece.Transform.LocalScale = new Vector3(0.24f, 0.48f, 0.5f);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
            r.SharedMaterial = new Material(Shader.Find("Fracture")!);
        }
        var boom = root.AddComponent<Boom>();
        boom.Layer = kind;
        boom.ReplaceFragment = look;
        boom.m_BrokenLayerType = reward ? MyCommonEnum.BrokenLayerType.Reward : MyCommonEnum.BrokenLayerType.Normal;
        root.SetActive(true);
        return boom;
    }

    /// <summary>A marker object at <paramref name="at"/> for the blasts' "where".</summary>
    public static Transform Point(Vector3 at)
    {
        var go = new GameObject("Blast point");
        go.Transform.Position = at;
        return go.Transform;
    }

    public void Dispose() => Roles.Dispose();
}
