using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.Levels.Objects;

/// <summary>Locked doors and their keys, the exit door and door angles, on the shipped parts in a level in play.</summary>
public class DoorTests
{
    private static readonly Vector3 DoorA = LevelObjectWorld.Spot + new Vector3(-3f, 0f, 0f);
    private static readonly Vector3 DoorB = LevelObjectWorld.Spot + new Vector3(3f, 0f, 0f);

    /// <summary>Runs until the door's slide has ended (or gives up after 3 s).</summary>
    private static void UntilSlid(LevelObjectWorld w, Door door) => w.World.RunUntil(() => door.m_IsMoveEnd, 180);

    [Fact]
    public void A_locked_door_ignores_an_agent_without_keys_and_each_key_opens_one_door_and_is_spent()
    {
        using var w = new LevelObjectWorld();
        var a = w.Place<Door>("Door", DoorA);
        var b = w.Place<Door>("Door", DoorB);
        var leftStart = a.Left!.Transform.Position;

        w.MoveAgent(DoorA - new Vector3(0f, 0f, 0.9f), 10);
        Assert.Equal(DoorState.Node, a._DoorState);
        Assert.False(a.IsHaveDoorKey);
        Assert.Equal(leftStart, a.Left.Transform.Position);

        w.Park();
        w.Progress.DoorKeyCount = 2;
        w.MoveAgent(DoorA - new Vector3(0f, 0f, 0.9f));
        Assert.Equal(DoorState.Open, a._DoorState);
        Assert.Equal(1, w.Progress.DoorKeyCount);
        UntilSlid(w, a);
        // each leaf slid its width apart along the door's x axis, the padlock fell off
        Assert.InRange(a.Left.Transform.Position.X - leftStart.X, -a.OneSideDoorWidth - 0.1f, -a.OneSideDoorWidth);
        Assert.NotEmpty(a.LockFragments);
        Assert.All(a.LockFragments, body => Assert.False(body.IsKinematic));

        // touching it again (open) takes nothing
        w.Park();
        w.MoveAgent(DoorA - new Vector3(0f, 0f, 0.9f));
        Assert.Equal(1, w.Progress.DoorKeyCount);

        w.Park();
        w.MoveAgent(DoorB - new Vector3(0f, 0f, 0.9f));
        Assert.Equal(DoorState.Open, b._DoorState);
        Assert.Equal(0, w.Progress.DoorKeyCount);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void A_key_picked_up_shows_over_the_agent_and_the_master_key_clears_every_key_and_gives_fifty()
    {
        using var w = new LevelObjectWorld();
        var key = w.Place<DoorKey>("DoorKey", DoorA);
        var other = w.Place<DoorKey>("DoorKey", DoorB);
        w.MoveAgent(DoorA, 5);
        Assert.False(key.GameObject.ActiveSelf);
        Assert.Equal(1, w.Progress.DoorKeyCount);
        w.World.RunUntil(() => w.Agent.HeadKey.IsAlive(), 60);
        Assert.True(w.Agent.HeadKey.IsAlive(), "the key marker shows over the agent");

        // a taken key is gone: walking over its place again gives nothing
        w.Park();
        w.MoveAgent(DoorA, 5);
        Assert.Equal(1, w.Progress.DoorKeyCount);

        w.Progress.IsMasterKey = 1;
        w.Run(1);
        Assert.False(other.GameObject.ActiveSelf);
        Assert.False(other.Once);
        w.Open.UpdateMasterKey();
        Assert.Equal(50, w.Progress.DoorKeyCount);
        w.World.RunUntil(() => w.Agent.HeadKey.IsAlive(), 60);
        Assert.True(w.Agent.HeadKey.IsAlive());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_turned_door_slides_its_leaves_apart_along_its_own_width_even_when_its_yaw_reads_back_inexactly(float yaw)
    {
        using var w = new LevelObjectWorld();
        // a yaw stored through a rotation reads back a hair off the whole number
        var door = w.Place<Door>("Door", DoorA, yaw + 0.0003f);
        var side = door.Transform.Right;
        var left0 = door.Left!.Transform.Position;
        var right0 = door.Right!.Transform.Position;
        w.Progress.DoorKeyCount = 1;
        w.MoveAgent(DoorA - door.Transform.Forward * 0.9f);
        Assert.Equal(DoorState.Open, door._DoorState);
        UntilSlid(w, door);
        var leftMove = door.Left.Transform.Position - left0;
        var rightMove = door.Right.Transform.Position - right0;
        // the leaves part along the door's own x axis, the left one to the door's left
        Assert.InRange(Vector3.Dot(leftMove, side), -door.OneSideDoorWidth - 0.1f, -door.OneSideDoorWidth);
        Assert.InRange(Vector3.Dot(rightMove, side), door.OneSideDoorWidth, door.OneSideDoorWidth + 0.1f);
        Assert.InRange(Vector3.Dot(leftMove, door.Transform.Forward), -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(90f, 89.99997f, true)]
    [InlineData(0f, 359.9f, true)]
    [InlineData(270f, -90f, true)]
    [InlineData(180f, 180.4f, true)]
    [InlineData(90f, 91f, false)]
    [InlineData(0f, 180f, false)]
    public void Angles_are_the_same_within_half_a_degree(float a, float b, bool same) => Assert.Equal(same, LevelObjects.SameAngle(a, b));

    [Fact]
    public void The_levels_exit_door_opens_without_a_key_ends_the_level_once_and_slides_shut_behind_the_agent_as_the_car_rides()
    {
        using var w = new LevelObjectWorld();
        var end = w.Open.LevelEnd!;
        var door = end.ElevatorDoor;
        Assert.NotNull(door);
        Assert.True(door!.IsEndDoor);
        Assert.True(door.Transform.IsChildOf(end.Elevator!), "the door rides with the car");
        var leftLocal = door.Left!.Transform.LocalPosition;
        Assert.Equal(0, w.Progress.DoorKeyCount);

        // standing beside the closed door's front is not yet the exit
        w.MoveAgent(door.Transform.Position - new Vector3(0f, 0f, 2.5f), 10);
        Assert.Equal(DoorState.Node, door._DoorState);
        Assert.False(end.IsExitOpened);

        w.MoveAgent(door.Transform.Position - new Vector3(0f, 0f, 0.9f));
        Assert.Equal(DoorState.Open, door._DoorState);
        Assert.False(end.IsExitOpened);
        UntilSlid(w, door);
        Assert.Equal(1, door.LevelEndCount);
        Assert.True(end.IsExitOpened);
        Assert.Equal(MyCommonEnum.GameState.GameOver, GameLogic.GameState);
        // the agent walks in and the door slides shut behind it, where the car is by then
        w.World.RunUntil(() => door._DoorState == DoorState.Close && door.m_IsMoveEnd, 600);
        Assert.Equal(leftLocal, door.Left.Transform.LocalPosition);
        // brushing the shut door on the ride does not open it again
        door.OpenDoor(w.Agent.GameObject);
        Assert.Equal(DoorState.Close, door._DoorState);
        Assert.Equal(1, door.LevelEndCount);
        Assert.Equal(1, GameLogic.LevelsWon);
    }
}
