namespace Engine;

/// <summary>Bones of a humanoid rig, found under an <see cref="Animator"/> by their rig names (<see cref="RigNames"/>).</summary>
public enum HumanBone
{
    Root,
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
}

/// <summary>The bone names of the game's humanoid rigs: a "Bip001" root, "Bip001 Pelvis" below it, and so on.</summary>
public static class RigNames
{
    public const string Root = "Bip001";
    public const string Pelvis = "Bip001 Pelvis";

    private static readonly string[] s_Names =
    {
        Root, Pelvis, "Bip001 Spine", "Bip001 Spine1", "Bip001 Neck", "Bip001 Head",
        "Bip001 L Thigh", "Bip001 L Calf", "Bip001 L Foot",
        "Bip001 R Thigh", "Bip001 R Calf", "Bip001 R Foot",
        "Bip001 L Clavicle", "Bip001 L UpperArm", "Bip001 L Forearm", "Bip001 L Hand",
        "Bip001 R Clavicle", "Bip001 R UpperArm", "Bip001 R Forearm", "Bip001 R Hand",
    };

    public static int Count => s_Names.Length;

    public static string Of(HumanBone bone) => s_Names[(int)bone];
}
