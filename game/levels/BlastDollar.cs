using System.Numerics;
using Kalmir;

/// <summary>
/// A pooled money piece of a burst. Stand-in: it keeps where it flies from and how far; the flight to the player and
/// the pick-up come with the level code.
/// </summary>
public class BlastDollar : BaseSprite
{
    /// <summary>Effect played at the pick-up.</summary>
    public int effectID;
    public Vector3 FlyFrom;
    public float FlyLength;

    public void Init(Vector3 pos, float FlyLenght)
    {
        FlyFrom = pos;
        FlyLength = FlyLenght;
    }
}
