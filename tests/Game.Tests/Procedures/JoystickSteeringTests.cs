using System.Numerics;
using Kalmir;
using State = Kalmir.MyCommonEnum.RoleFSMState;

namespace Game.Tests.Procedures;

public class JoystickSteeringTests
{
    [Theory]
    // a short deflection is rest, whatever the weapon
    [InlineData(0.06f, 0.07f, true, true, State.Idle, 0f)]
    [InlineData(0.09f, 0f, false, false, State.Idle, 0f)]
    // a sword or hammer with a living enemy near: walk at 0.9 of the input
    [InlineData(0.6f, 0.8f, true, true, State.Walk, 0.9f)]
    // a sword or hammer, nobody near: run at the full input
    [InlineData(0.6f, 0.8f, true, false, State.Run, 1f)]
    // any other weapon: run at 0.9, near enemy or not
    [InlineData(0.6f, 0.8f, false, true, State.Run, 0.9f)]
    [InlineData(0.6f, 0.8f, false, false, State.Run, 0.9f)]
    public void Gait_and_input_scale_follow_the_weapon_and_the_nearest_enemy(float x, float y, bool melee, bool near, State state, float scale)
    {
        var step = JoystickSteering.Decide(new Vector2(x, y), melee, near);
        Assert.Equal(state, step.State);
        Assert.Equal(x * scale, step.Input.X, 5);
        Assert.Equal(y * scale, step.Input.Y, 5);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-0.5f, -0.5f, -135f)]
    [InlineData(0f, 0f, 0f)]
    public void Yaw_is_the_angle_from_screen_up_negative_to_the_left(float x, float y, float yaw) =>
        Assert.Equal(yaw, JoystickSteering.YawOf(new Vector2(x, y)), 3);

    [Fact]
    public void One_frame_moves_on_the_ground_plane_by_input_time_and_speed()
    {
        var d = JoystickSteering.Displacement(new Vector2(0.5f, -1f), 0.02f, 6f);
        Assert.Equal(new Vector3(0.06f, 0f, -0.12f), d);
    }
}
