using System.Numerics;
using Engine;

/// <summary>The store screens' preview character: stood at the model point, facing the camera, out of the physics.</summary>
public static class SkinShowcase
{
    /// <summary>Gives <paramref name="role"/> the agent record <paramref name="record"/> and stands it at <paramref name="at"/>.</summary>
    public static void Stand(RoleCtrl role, RoleInfoMainPlayer record, Transform at)
    {
        role.RoleInfo = record;
        role.Transform.Position = at.Position;
        role.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
        role.IsMainPlayer = true;
        role.IsSkinId = true;
        var collider = role.GetComponent<CharacterController>();
        if (collider != null) collider.Enabled = false;
    }
}
