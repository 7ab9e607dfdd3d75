/*
 * Checks when LoggerManager moves buffered lines to disk, how it names its files and when it
 * begins another. xUnit builds a new instance of the class per test, so a test gets its own temp
 * folder, which the constructor puts into the static WritableFolder and Dispose takes out again.
 * Make runs after that and returns an initialised logger whose clock reads m_Now, which makes file
 * names and line times predictable.
 */
using Kalmir;

namespace Game.Tests.Framework;

public sealed class LoggerManagerTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "logger-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder that was set
    /// before the redirect.
    /// </summary>
    private readonly string m_OldFolder = LoggerManager.WritableFolder;
    /// <summary>
    /// The clock lambda in Make reads this field when called, so changing it moves the time of a
    /// logger already running.
    /// </summary>
    private DateTime m_Now = new(2026, 3, 4, 15, 7, 8, 250);

    public LoggerManagerTests() => LoggerManager.WritableFolder = m_Folder;

    public void Dispose()
    {
        LoggerManager.WritableFolder = m_OldFolder;
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, true);
    }

    private LoggerManager Make()
    {
        var logger = new LoggerManager { Clock = () => m_Now };
        logger.Init();
        return logger;
    }

    // each entry ends in CR LF and the writer adds its own line break, so entries are the non-empty lines
    private static int Entries(string path) => File.ReadAllLines(path).Count(l => l.Length > 0);

    [Fact]
    public void File_names_and_line_times_use_the_24_hour_clock()
    {
        var logger = Make();
        Assert.Equal(Path.Combine(m_Folder, "2026-03-04-15-07-08-Start.txt"), logger.LogPath);
        // Ten lines fill the buffer and bring the file to disk without SyncLog. Splitting on LF
        // alone then leaves the CR on the expected text.
        for (int i = 0; i < 10; i++) logger.Write("line " + i, LogType.Warning);
        var lines = File.ReadAllText(logger.LogPath).Split('\n');
        Assert.Equal("2026-03-04 15:07:08:250|Warning|line 0\r", lines[0]);
    }

    [Fact]
    public void The_tenth_buffered_line_writes_all_ten()
    {
        var logger = Make();
        for (int i = 0; i < 9; i++) logger.Write("line " + i, LogType.Log);
        Assert.False(File.Exists(logger.LogPath));
        Assert.Equal(9, logger.BufferedLineCount);

        logger.Write("line 9", LogType.Log);
        Assert.Equal(0, logger.BufferedLineCount);
        Assert.Equal(10, Entries(logger.LogPath));
    }

    [Fact]
    public void Empty_text_counts_toward_the_file_limit_and_writes_nothing()
    {
        var logger = Make();
        logger.Write("", LogType.Log);
        logger.Write(null, LogType.Log);
        Assert.Equal(2, logger.CurrLogCount);
        Assert.Equal(0, logger.BufferedLineCount);
        logger.SyncLog();
        Assert.False(File.Exists(logger.LogPath));
    }

    [Fact]
    public void Every_500_entries_begin_a_new_file()
    {
        var logger = Make();
        string first = logger.LogPath;
        var paths = new List<string>();
        for (int i = 1; i <= 1001; i++)
        {
            // Entry 501 comes 501 s after 15:07:08, at 15:15:29, and that moment names the second
            // file. Names go down to the second, so the clock must move for them to differ.
            m_Now = m_Now.AddSeconds(1);
            logger.Write("entry " + i, LogType.Log);
            if (paths.Count == 0 || paths[^1] != logger.LogPath) paths.Add(logger.LogPath);
        }
        // 500 is a multiple of ten, so the first two files are complete by now and only entry 1001
        // still waits in the buffer.
        logger.SyncLog();

        Assert.Equal(3, paths.Count);
        Assert.Equal(first, paths[0]);
        Assert.Equal(500, Entries(paths[0]));
        Assert.Equal(500, Entries(paths[1]));
        Assert.Equal(1, Entries(paths[2]));
        Assert.EndsWith("2026-03-04-15-15-29.txt", paths[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Dispose_drops_the_buffer_unwritten()
    {
        var logger = Make();
        logger.Write("kept", LogType.Error);
        logger.Dispose();
        logger.SyncLog();
        Assert.False(File.Exists(logger.LogPath));
    }
}
