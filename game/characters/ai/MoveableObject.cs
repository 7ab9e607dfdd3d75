using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// Moves and turns its object toward a target at a fixed speed and reports the end: 1 when the target was reached,
/// 0 when stopped. Moves follow scaled time, turns unscaled time (they ignore slow motion).
/// </summary>
public sealed class MoveableObject : Behaviour
{
    public bool rotating;
    public Quaternion rotateTarget = Quaternion.Identity;
    public float rotateSpeed;
    public BaseAction<int>? rotateCallback;
    public bool moving;
    public Vector3 moveTarget;
    public float moveSpeed;
    public BaseAction<int>? moveCallback;
    /// <summary>Added to every position this sets.</summary>
    public Vector3 offset;

    /// <summary>Turns closer than this many degrees to the goal end on it.</summary>
    public const float RotateSnapDegrees = 5f;

    public void SetMoveCallback(BaseAction<int>? callback) => moveCallback = callback;

    public void SetRotateCallback(BaseAction<int>? callback) => rotateCallback = callback;

    public void MoveTo(Vector3 target, float speed)
    {
        moveTarget = target;
        moveSpeed = speed;
        moving = true;
    }

    /// <summary>Turns to face <paramref name="target"/> on the ground plane; a target straight above or below starts no turn.</summary>
    public void RotateTo(Vector3 target, float speed)
    {
        var dir = target - Transform.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() <= float.Epsilon) return;
        rotateTarget = MathEx.LookRotation(dir);
        rotateSpeed = speed;
        rotating = true;
    }

    public void StopMove()
    {
        moving = false;
        moveCallback?.Invoke(0);
    }

    public void StopRotate()
    {
        rotating = false;
        rotateCallback?.Invoke(0);
    }

    public void SetPosition(Vector3 p) => Transform.Position = p + offset;

    public void SetOffset(Vector3 o)
    {
        offset = o;
        Transform.Position += o;
    }

    protected override void Update()
    {
        if (moving) StepMove();
        if (rotating) StepRotate();
    }

    private void StepMove()
    {
        var position = Transform.Position;
        var remaining = moveTarget - position;
        if (remaining.LengthSquared() <= 0f)
        {
            Arrive();
            return;
        }
        var step = Vector3.Normalize(remaining) * (Engine.Time.DeltaTime * moveSpeed);
        if (step.LengthSquared() >= remaining.LengthSquared())
        {
            Arrive();
            return;
        }
        Transform.Position = position + step + offset;
    }

    private void Arrive()
    {
        Transform.Position = moveTarget + offset;
        moving = false;
        moveCallback?.Invoke(1);
    }

    private void StepRotate()
    {
        var next = Quaternion.Slerp(Transform.Rotation, rotateTarget, Math.Clamp(Engine.Time.UnscaledDeltaTime * rotateSpeed, 0f, 1f));
        if (next == rotateTarget || AngleBetween(next, rotateTarget) < RotateSnapDegrees)
        {
            Transform.Rotation = rotateTarget;
            rotating = false;
            rotateCallback?.Invoke(1);
            return;
        }
        Transform.Rotation = next;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return (float)(2.0 * Math.Acos(dot) * (180.0 / Math.PI));
    }
}
