using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A held weapon or shield: a pooled object mounted under a role's skin. What a character needs of it is here: its
/// holder, its body (collider and rigid body, which fall free when the holder dies) and the attack animation entry;
/// firing and the weapon kinds come with the weapon code.
/// </summary>
public class EquipmentCtrl : BaseSprite
{
    /// <summary>The role holding it.</summary>
    public RoleCtrl? RoleCtrl;

    /// <summary>Which entry of the animation category's attack list the holder plays.</summary>
    public int AttackAniIndex;

    /// <summary>The weapon template it was spawned from.</summary>
    public int PrefabId;

    /// <summary>
    /// A sword or hammer (glass stops its lock-on; the joystick keeps full speed with no enemy near). Until the weapon
    /// kinds have their own components this is read from the template id.
    /// </summary>
    public virtual bool IsSaberOrHammer => PrefabId is SysPrefabId.Saber_1 or SysPrefabId.Hammer
        or SysPrefabId.Saber_6 or SysPrefabId.Saber_7 or SysPrefabId.Saber_8 or SysPrefabId.Saber_9;

    public Rigidbody? Rigidbody;
    public Collider? Collider;

    public override void OnAwake()
    {
        base.OnAwake();
        Rigidbody = GetComponentInChildren<Rigidbody>(true);
        Collider = GetComponentInChildren<Collider>(true);
        if (Rigidbody != null) Rigidbody.IsKinematic = true;
        if (Collider != null) Collider.Enabled = false;
    }

    public override void OnClose()
    {
        base.OnClose();
        RoleCtrl = null;
        // Back to the held pose for the next holder.
        if (Rigidbody != null)
        {
            Rigidbody.IsKinematic = true;
            Rigidbody.Velocity = System.Numerics.Vector3.Zero;
        }
        if (Collider != null) Collider.Enabled = false;
    }

    /// <summary>Drops free of the holder: unparented, collider on, rigid body falling.</summary>
    public void Separate()
    {
        Transform.SetParent(null, true);
        if (Collider != null) Collider.Enabled = true;
        if (Rigidbody != null) Rigidbody.IsKinematic = false;
    }
}
