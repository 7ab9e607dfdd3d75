using Kalmir;

/// <summary>A pooled bullet or thrown item. Stand-in: flight and hits come with the weapon code.</summary>
public class AmmunitionCtrl : BaseSprite
{
    /// <summary>The owner's weapon name.</summary>
    public string WeaponName { get; set; } = "";
}

/// <summary>A pooled projectile of the player's weapons. Stand-in: flight and hits come with the weapon code.</summary>
public class PlayerBallistic : BaseSprite
{
}

/// <summary>A pooled tracer line. Stand-in: drawing the line comes with the weapon code.</summary>
public class BulletTrajectory : BaseSprite
{
}
