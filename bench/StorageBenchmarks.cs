using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The preferences store at a saved-progress size (200 entries): a save (temp file, flush, replace keeping the last
/// good copy), an open that reads the file, and an open that finds it damaged and reads the last good copy instead.
/// </summary>
[MemoryDiagnoser]
public class StorageBenchmarks
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "bench-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly string m_Damaged = Path.Combine(Path.GetTempPath(), "bench-prefs-damaged-" + Guid.NewGuid().ToString("N"));
    private Preferences m_Prefs = null!;
    private int m_Round;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(m_Folder);
        m_Prefs = new Preferences(m_Folder);
        for (int i = 0; i < 200; i++) m_Prefs.SetString("DicRoleInfo" + i, "1|2|3|4|5|6|7|8|9|" + i);
        m_Prefs.Save();
        m_Prefs.SetInt("round", 0);
        m_Prefs.Save();
        Directory.CreateDirectory(m_Damaged);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(m_Folder, true);
        Directory.Delete(m_Damaged, true);
    }

    [Benchmark]
    public void SaveKeepingTheLastGoodCopy()
    {
        m_Prefs.SetInt("round", ++m_Round);
        m_Prefs.Save();
    }

    [Benchmark]
    public int OpenSoundFile() => new Preferences(m_Folder).Count;

    [IterationSetup(Target = nameof(OpenDamagedFileFromTheLastGoodCopy))]
    public void Damage()
    {
        foreach (string f in Directory.GetFileSystemEntries(m_Damaged)) File.Delete(f);
        File.Copy(Path.Combine(m_Folder, Preferences.DefaultFileName + Preferences.BackupSuffix),
            Path.Combine(m_Damaged, Preferences.DefaultFileName + Preferences.BackupSuffix));
        File.WriteAllText(Path.Combine(m_Damaged, Preferences.DefaultFileName), "{ \"format\": 1, \"entr");
    }

    [Benchmark]
    public int OpenDamagedFileFromTheLastGoodCopy() => new Preferences(m_Damaged).Count;
}
