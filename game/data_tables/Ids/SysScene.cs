/*
 * Gives code fixed numbers for rows of DTSys_Scene: 1 to 3, then a 900 block that skips 905 and
 * 906.
 */
namespace Kalmir.DataTable;

/// <summary>Row ids of DTSys_Scene: the map scenes.</summary>
public static class SysScene
{
    public const int Office = 1;
    public const int Laboratory = 2;
    public const int Warehouse = 3;
    public const int Test = 901;
    public const int PhysicsTest = 902;
    public const int PathWalk = 903;
    public const int Effects = 904;
    public const int Explosions = 907;
    public const int Firefight = 908;
}
