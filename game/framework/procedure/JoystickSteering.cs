using System.Numerics;

namespace Kalmir;

/// <summary>How the play procedure turns one frame of joystick deflection into the agent's gait, heading and step.</summary>
public static class JoystickSteering
{
    /// <summary>A deflection shorter than this is rest.</summary>
    public const float RestLength = 0.1f;

    /// <summary>Living enemies nearer than this make a sword or hammer carrier walk.</summary>
    public const float NearEnemyDistance = 7f;

    /// <summary>The deflection is scaled by this whenever the agent does not run at the full input.</summary>
    public const float ReducedInput = 0.9f;

    /// <summary>What one deflection asks of the agent.</summary>
    public readonly record struct Step(MyCommonEnum.RoleFSMState State, Vector2 Input, float Yaw)
    {
        public bool IsRest => State == MyCommonEnum.RoleFSMState.Idle;
    }

    /// <param name="deflection">The joystick's deflection (x right, y up).</param>
    /// <param name="meleeWeapon">The agent carries a sword or a hammer.</param>
    /// <param name="enemyNear">A living enemy is within <see cref="NearEnemyDistance"/>.</param>
    public static Step Decide(Vector2 deflection, bool meleeWeapon, bool enemyNear)
    {
        if (deflection.Length() < RestLength) return new Step(MyCommonEnum.RoleFSMState.Idle, Vector2.Zero, 0f);
        MyCommonEnum.RoleFSMState state;
        Vector2 input;
        if (meleeWeapon && !enemyNear)
        {
            state = MyCommonEnum.RoleFSMState.Run;
            input = deflection;
        }
        else
        {
            state = meleeWeapon ? MyCommonEnum.RoleFSMState.Walk : MyCommonEnum.RoleFSMState.Run;
            input = deflection * ReducedInput;
        }
        return new Step(state, input, YawOf(input));
    }

    /// <summary>
    /// Degrees between the screen's up direction and <paramref name="v"/>, negative to the left; 0 for a vector too
    /// short to have a direction.
    /// </summary>
    public static float YawOf(Vector2 v)
    {
        var up = new Vector2(0f, 1f);
        double lengths = Math.Sqrt((double)v.LengthSquared() * up.LengthSquared());
        double angle = 0;
        if (lengths >= 1e-15)
        {
            double cos = Math.Clamp(Vector2.Dot(v, up) / lengths, -1.0, 1.0);
            angle = Math.Acos(cos) * (180.0 / Math.PI);
        }
        return (float)(v.X < 0f ? -angle : angle);
    }

    /// <summary>The displacement of one frame: the input on the ground plane times the frame time and the speed.</summary>
    public static Vector3 Displacement(Vector2 input, float deltaTime, float speed)
        => new(input.X * deltaTime * speed, 0f, input.Y * deltaTime * speed);
}
