namespace Engine;

/// <summary>Kind of payload stored for an asset in a bundle. Stored as one byte; 0 is never a valid tag.</summary>
public enum AssetType : byte
{
    RawBytes = 1,
    Text = 2,
    Texture = 3,
    Mesh = 4,
    Material = 5,
    AnimationClip = 6,
    Template = 7,
    Scene = 8,
    SoundBank = 9,
    Font = 10,
}

internal static class AssetTypes
{
    public const int MaxTag = (int)AssetType.Font;

    public static bool IsDefined(byte tag) => tag >= 1 && tag <= MaxTag;
}
