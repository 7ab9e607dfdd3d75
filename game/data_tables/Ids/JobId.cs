namespace Kalmir.DataTable;

/// <summary>Row ids of DTJob: the playable agents (ids stay below 32: the owned set is a bit mask).</summary>
public static class JobId
{
    public const int Agents_1 = 1;
    public const int Agents_5 = 2;
    public const int Agents_2 = 3;
    public const int Agents_3 = 4;
    public const int Agents_4 = 5;
    public const int Agents_6 = 6;
    public const int Agents_7 = 7;
    public const int Agents_8 = 8;
    public const int Agents_9 = 9;
}
