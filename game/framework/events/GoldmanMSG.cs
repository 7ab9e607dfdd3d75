namespace Kalmir;

/// <summary>Payload of the gold runner's escape event: seconds before it flees, and (when set) the runner's name suffix.</summary>
public struct GoldmanMSG
{
    public float delayTime;
    public string? name;
}
