using Engine;

namespace Kalmir;

/// <summary>A form group set on the entry component in the scene: its id, first sorting order and the transform its forms go under.</summary>
[Serializable]
public sealed class UIGroup
{
    public byte Id;
    public ushort BaseOrder;
    public Transform? Group;
}
