/*
 * Guards constants that other parts of the game look up by name or rely on by number. The first
 * test applies the layer table to a fresh world and checks names, range, uniqueness and collision
 * pairs; the second fixes exact strings and enum values, where a harmless-looking edit would
 * change their meaning.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class ConstantsTests
{
    [Fact]
    public void The_layer_table_names_every_layer_the_game_looks_up_and_keeps_the_engine_layers()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        // The names must be applied before the lookups below, since the world is made without the
        // start-up scene.
        LayerTable.Apply();
        string[] used =
        [
            CommonConst.Floor, CommonConst.Role, CommonConst.Laser, CommonConst.Wall, CommonConst.Door, CommonConst.DetectionCamera,
            CommonConst.Dollar, CommonConst.Equipment, CommonConst.Bullet, CommonConst.RoleBones, CommonConst.Trigger,
            CommonConst.VFX, CommonConst.Shield, CommonConst.VFXHard, CommonConst.Glass, CommonConst.PoisonGas, CommonConst.Switch,
            "wuzei",
        ];
        var layers = used.Select(Layers.NameToLayer).ToList();
        // Game layers must lie between the first game layer and 31; a name that is not in the
        // table would fall outside the range.
        Assert.All(layers, l => Assert.InRange(l, LayerTable.FirstGameLayer, 31));
        // Two names that share one layer would make the distinct count smaller.
        Assert.Equal(layers.Count, layers.Distinct().Count());
        // breakable kinds are also the names of their layers
        Assert.All(Enum.GetNames<MyCommonEnum.BrokenLayer>(), n => Assert.True(Layers.NameToLayer(n) >= LayerTable.FirstGameLayer, n));
        Assert.Equal(Layers.UI, Layers.NameToLayer("UI"));
        Assert.Equal(Layers.Default, Layers.NameToLayer("Default"));
        // which layers collide is set with the names
        int role = Layers.NameToLayer(CommonConst.Role), bones = Layers.NameToLayer(CommonConst.RoleBones), bullet = Layers.NameToLayer(CommonConst.Bullet);
        // Bones ignore roles and bullets ignore each other, while bullets must still hit bones and
        // roles must still stand on floors.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(bones, role));
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(bullet, bullet));
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(bullet, bones));
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(role, Layers.NameToLayer(CommonConst.Floor)));
    }

    [Fact]
    public void Values_that_saved_data_and_the_state_machines_depend_on()
    {
        // The leading space is part of the value; trimming it would give a different key.
        Assert.Equal(" IsMasterKey", CommonConst.IsMasterKey);
        Assert.Equal(" IsSpyCamouflage", CommonConst.IsSpyCamouflage);
        // The value 1 is a gap in this enum and has to stay one; closing it by renumbering would
        // fail here.
        Assert.False(Enum.IsDefined((MyCommonEnum.AIMoveType)1));
        Assert.Equal(-1, (int)MyCommonEnum.AIMoveType.NONE);
        Assert.Equal(typeof(sbyte), Enum.GetUnderlyingType(typeof(MyCommonEnum.RoleFSMState)));
        var roleStates = Enum.GetValues<MyCommonEnum.RoleFSMState>().Select(v => (int)v);
        // The states must be exactly 0 to 11. A gap, a duplicate or a negative value makes the
        // sequences differ.
        Assert.Equal(Enumerable.Range(0, 12), roleStates);
        Assert.Equal(Enumerable.Range(0, 9), Enum.GetValues<ProcedureState>().Select(v => (int)v));
    }
}
