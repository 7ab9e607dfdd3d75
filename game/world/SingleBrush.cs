/// <summary>Prop ids of the five single boosts of the three-reel store.</summary>
public static class SingleBrush
{
    public const int MoveSpeed = 10001;
    public const int Camouflage = 10002;
    public const int Jammers = 10003;
    public const int MasterKey = 10004;
    public const int SpyCamouflage = 10005;
}
