namespace Game.Tests;

/// <summary>
/// A test that sends the game a signal: skipped where the tests themselves were started with it ignored (a background
/// job of a shell without job control ignores SIGINT), for the game they start inherits the ignoring and never sees it.
/// </summary>
public sealed class SignalFactAttribute : FactAttribute
{
    public SignalFactAttribute(int signal)
    {
        if (Ignored(signal)) Skip = $"signal {signal} is ignored by whatever started the tests, and the game inherits that";
    }

    /// <summary>Whether this process ignores <paramref name="signal"/> (the SigIgn mask of /proc/self/status).</summary>
    public static bool Ignored(int signal)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
                ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                return (mask & (1UL << (signal - 1))) != 0;
            }
        }
        catch (IOException)
        {
        }
        return false;
    }
}
