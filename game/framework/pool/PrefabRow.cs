namespace Kalmir;

/// <summary>What the scene-object pool reads of a template row (the Sys_Prefab table): what to load, the group, culling.</summary>
public sealed class PrefabRow
{
    public int Id;
    public AssetCategory AssetCategory;
    public string AssetPath = "";
    public byte PoolId;
    /// <summary>1 switches culling on, any other value off.</summary>
    public byte CullDespawned;
    public int CullAbove;
    public int CullDelay;
    public int CullMaxPerPass;
}
