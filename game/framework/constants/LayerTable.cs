using Engine;

namespace Kalmir;

/// <summary>
/// The game's physics layers in the engine's layer table. Applied before any scene or template is read, since
/// those name their layers. Layers 0 to 7 stay the engine's.
/// </summary>
public static class LayerTable
{
    public const int FirstGameLayer = 8;

    /// <summary>Layer names from layer 8 on, in layer order.</summary>
    public static readonly IReadOnlyList<string> GameLayers =
    [
        CommonConst.Floor,
        CommonConst.Role,
        CommonConst.Laser,
        CommonConst.Wall,
        CommonConst.Door,
        CommonConst.DetectionCamera,
        CommonConst.Dollar,
        CommonConst.Equipment,
        CommonConst.Bullet,
        CommonConst.RoleBones,
        CommonConst.Trigger,
        CommonConst.VFX,
        CommonConst.Shield,
        CommonConst.VFXHard,
        CommonConst.Glass,
        CommonConst.PoisonGas,
        CommonConst.Switch,
        CommonConst.DoorKey,
        CommonConst.Blarm,
        CommonConst.Door_1,
        CommonConst.Wire,
        CommonConst.PowerGrid,
        CommonConst.GameOver,
        // a powder keg is set off by objects on this layer
        "wuzei",
    ];

    /// <summary>Names the game's layers in the engine's table and sets which layers collide. Safe to call again (after a world reset, say).</summary>
    public static void Apply()
    {
        for (int i = 0; i < GameLayers.Count; i++) Layers.SetName(FirstGameLayer + i, GameLayers[i]);
        ApplyCollisionMatrix();
    }

    /// <summary>Layer pairs that neither collide nor report triggers; every other pair does both.</summary>
    public static readonly IReadOnlyList<(string, string)> IgnoredPairs =
    [
        // a body's ragdoll bones ride inside its own controller capsule
        (CommonConst.RoleBones, CommonConst.Role),
        // shots pass one another
        (CommonConst.Bullet, CommonConst.Bullet),
        // shots and ragdoll bones pass the characters' touch colliders (their "Trigger" children, for props)
        (CommonConst.Trigger, CommonConst.Bullet),
        (CommonConst.Trigger, CommonConst.RoleBones),
    ];

    private static void ApplyCollisionMatrix()
    {
        for (int i = 0; i < IgnoredPairs.Count; i++)
        {
            var (a, b) = IgnoredPairs[i];
            Engine.Physics.IgnoreLayerCollision(Layers.NameToLayer(a), Layers.NameToLayer(b));
        }
    }
}
