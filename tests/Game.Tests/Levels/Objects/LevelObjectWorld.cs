extern alias builder;

using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.DataTables;
using Game.Tests.Procedures;
using Kalmir;
using Expander = builder::ContentBuilder.Templates.TemplateExpander;

namespace Game.Tests.Levels.Objects;

/// <summary>
/// A shipped level in play with level objects built from the shipped template parts (assets/templates/level/),
/// placed into the open level away from its own furniture; the agent is moved by hand.
/// </summary>
internal sealed class LevelObjectWorld : IDisposable
{
    /// <summary>Task 1's second level: a general level, play starts without the tap to start.</summary>
    public const int Task = 1, Position = 1, LevelId = 201002;

    /// <summary>A free spot of that level, away from its soldiers, its arrival car and its exit.</summary>
    public static readonly Vector3 Spot = new(2f, 0f, -1f);

    public LevelWorld Level { get; }

    public LevelObjectWorld()
    {
        Level = new LevelWorld(Task, Position);
        Level.OpenedLevel(LevelId);
        Level.UntilInPlay();
        // the soldiers stand still, but keep them out of every test's way
        foreach (var p in Open.arrEnemySpawnPoint) p._RoleCtrl?.SetPostion(new Vector3(-11f, 0f, -8f));
        Park();
        Run(3);
        // the coin sound's quiet gap is shared by every piece of the process: an earlier world's last sound owes none here
        Dollar.AudioLastTime = float.NegativeInfinity;
    }

    public GameLevel Open => Level.Level!;

    public RoleCtrl Agent => Level.Agent!;

    public ShareUserData Progress => Level.Progress;

    public ProcedureWorld World => Level.World;

    public void Run(int frames) => World.Run(frames);

    /// <summary>Runs whole seconds of play (60 frames each).</summary>
    public void RunSeconds(float seconds) => World.Run((int)MathF.Round(seconds * 60f));

    /// <summary>Puts the agent down at <paramref name="at"/> (ground height) and lets the physics see it there.</summary>
    public void MoveAgent(Vector3 at, int frames = 3)
    {
        Agent.SetPostion(new Vector3(at.X, 0f, at.Z));
        Run(frames);
    }

    /// <summary>The agent out of every fixture's reach (fixtures sit around <see cref="Spot"/>).</summary>
    public void Park(int frames = 3) => MoveAgent(new Vector3(9f, 0f, -7f), frames);

    public int AgentHp => Agent.RoleInfo!.CurrHP;

    /// <summary>A shipped part built as the builder would include it, placed into the open level.</summary>
    public GameObject Place(string part, Vector3 at, float yaw = 0f, string? paramsJson = null, string? name = null)
    {
        var root = new JsonObject { ["name"] = name ?? part, ["include"] = "level/" + part };
        if (paramsJson != null) root["params"] = JsonNode.Parse(paramsJson);
        var source = new JsonObject { ["root"] = root }.ToJsonString();
        var json = new Expander(Path.Combine(RepoFiles.Root, "assets")).Expand("fixture", Encoding.UTF8.GetBytes(source));
        var prototype = new ObjectTreeReader("fixture " + part).ReadTemplate(Encoding.UTF8.GetString(json));
        var go = GameObject.Instantiate(prototype, at, MathEx.FromEuler(0f, yaw, 0f), Open.Transform);
        Open.RefreshObjects();
        Run(2);
        return go;
    }

    public T Place<T>(string part, Vector3 at, float yaw = 0f, string? paramsJson = null) where T : Component
        => Place(part, at, yaw, paramsJson).GetComponent<T>()!;

    public void Dispose() => Level.Dispose();
}
