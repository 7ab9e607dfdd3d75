using Quenfold;

namespace Kalmir;

/// <summary>One pool group of the scene-object pool, set on the entry component in the scene.</summary>
[Serializable]
public sealed class GameObjectPoolEntity
{
    public byte PoolId;
    public string PoolName = "";
    public bool CullDespawned = true;
    public int CullAbove = 5;
    public int CullDelay = 2;
    public int CullMaxPerPass = 2;

    /// <summary>The group's pool component, made by the set-up routine.</summary>
    [Engine.NonSerializedField] public SpawnPool? Pool;
}
