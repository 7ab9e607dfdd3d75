namespace Kalmir.DataTable;

/// <summary>Row ids of DTOrgan: trap numbers, looked up by these fixed ids.</summary>
public static class OrganId
{
    public const int MobileLaser = 1;
    public const int LaserDoor = 2;
    public const int Door = 3;
    public const int Blarm = 4;
    public const int Camera_1 = 5;
    public const int Camera_2 = 6;
}
