/*
 * Checks the preferences store: typed values under string keys, kept in one JSON file inside a
 * folder. Most tests set values, call Save, and open a second store on the same folder to see what
 * a restart would read. The rest plant damaged files and check that opening does not throw, that
 * the damaged content is moved aside unchanged, and that readable entries or the backup copy are
 * used. Autosave, failed saves and use from several threads are covered too.
 */
using System.Text;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    /// <summary>
    /// Each call reads the folder afresh, so it acts as a restart; unsaved changes in an earlier
    /// store are not seen.
    /// </summary>
    private Preferences Open() => new(m_Folder.Path);

    // Kept out of InlineData: a lone surrogate does not survive test-case serialisation.
    private static readonly string[] m_OddKeys =
    [
        " IsMasterKey",
        "",
        "download/datatable.assetbundle",
        "中文键 ключ",
        "quote\" back\\slash\nnew\ttab",
        "nul\0inside",
        "lone\uD800surrogate",
        "emoji \U0001F600",
        "  ",
    ];

    /// <summary>
    /// The number is an index into m_OddKeys, so a key added there is tested only once a row is
    /// added here.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void AnyKeyAndTextSurviveARestart(int index)
    {
        string key = m_OddKeys[index];
        var prefs = Open();
        prefs.SetString(key, "value of " + key);
        // Uses a different key because a key holds a single value, and setting an int under the
        // same one would replace the text.
        prefs.SetInt("n" + key, index);
        prefs.Save();

        var reopened = Open();
        Assert.Null(reopened.CorruptFileKeptAs);
        Assert.True(reopened.HasKey(key));
        Assert.Equal("value of " + key, reopened.GetString(key));
        Assert.Equal(index, reopened.GetInt("n" + key));
        // Looks for a near miss to show that keys are not trimmed. For " IsMasterKey" it tries the
        // name without the leading space; for a key without leading blanks it tries the key with a
        // space added.
        Assert.False(reopened.HasKey(key.TrimStart() == key ? key + " " : key.TrimStart()));
    }

    [Fact]
    public void TypedValuesRoundTripExactly()
    {
        int[] ints = [0, -1, int.MinValue, int.MaxValue];
        // These include values that plain JSON numbers cannot express, namely NaN and the
        // infinities, as well as negative zero.
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN,
            float.PositiveInfinity, float.NegativeInfinity, 1234.5678f];
        string[] texts = ["", new string('x', 100_000), "{\"json\":[1,2]}"];
        var prefs = Open();
        for (int i = 0; i < ints.Length; i++)
        {
            prefs.SetInt("i" + i, ints[i]);
        }
        for (int i = 0; i < floats.Length; i++)
        {
            prefs.SetFloat("f" + i, floats[i]);
        }
        for (int i = 0; i < texts.Length; i++)
        {
            prefs.SetString("s" + i, texts[i]);
        }
        prefs.Save();

        var reopened = Open();
        Assert.Equal(ints.Length + floats.Length + texts.Length, reopened.Count);
        for (int i = 0; i < ints.Length; i++)
        {
            // The default 42 is not among the stored numbers, so an entry that was lost cannot
            // pass as one that was read.
            Assert.Equal(ints[i], reopened.GetInt("i" + i, 42));
        }
        for (int i = 0; i < floats.Length; i++)
        {
            // Compares bits because -0f equals 0f in an ordinary comparison, which would hide a
            // lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]),
                BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 42f)));
        }
        for (int i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], reopened.GetString("s" + i, "missing"));
        }
    }

    [Fact]
    public void MissingKeyOrOtherTypeReadsTheDefault()
    {
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("none"));
        Assert.Equal(0f, prefs.GetFloat("none"));
        Assert.Equal("", prefs.GetString("none"));
        Assert.Equal(7, prefs.GetInt("none", 7));

        prefs.SetString("k", "text");
        // Reading a key as another type gives the caller's default; neither a conversion nor an
        // exception takes place.
        Assert.Equal(5, prefs.GetInt("k", 5));
        Assert.Equal(2.5f, prefs.GetFloat("k", 2.5f));

        prefs.SetInt("k", 3);
        Assert.Equal(3, prefs.GetInt("k"));
        Assert.Equal("fallback", prefs.GetString("k", "fallback"));
        // Setting the int replaced the text under the same key, so there is still one entry.
        Assert.Equal(1, prefs.Count);
    }

    [Fact]
    public void DeleteKeyAndDeleteAllArePersisted()
    {
        var prefs = Open();
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetInt("c", 3);
        prefs.Save();

        var second = Open();
        second.DeleteKey("b");
        // Deleting a key that does not exist is allowed and does not disturb the save that
        // follows.
        second.DeleteKey("not there");
        second.Save();
        var third = Open();
        Assert.True(third.HasKey("a"));
        Assert.False(third.HasKey("b"));
        Assert.True(third.HasKey("c"));

        third.DeleteAll();
        Assert.Equal(0, third.Count);
        third.Save();
        Assert.Equal(0, Open().Count);
        // Saving an empty store still writes a file instead of removing it.
        Assert.True(File.Exists(third.FilePath));
    }

    /// <summary>
    /// Each case leaves no usable entry. In the two entry-level cases the outer structure is sound,
    /// but the only entry has a value that does not match its type, or a type the store does not
    /// know.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "not json", Encoding.UTF8.GetBytes("{ this is not json") },
        { "empty file", [] },
        { "array root", Encoding.UTF8.GetBytes("[]") },
        { "unknown format", Encoding.UTF8.GetBytes("{\"format\":2,\"entries\":[]}") },
        { "wrong value type", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"value\":\"x\"}]}") },
        { "unknown entry type", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":[{\"key\":\"a\",\"type\":\"long\",\"value\":1}]}") },
        { "binary", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileReadsEmptyAndIsKeptAside(string what, byte[] content)
    {
        string path = m_Folder.File(Preferences.DefaultFileName);
        File.WriteAllBytes(path, content);

        var prefs = Open();
        Assert.Equal(0, prefs.Count);
        Assert.NotNull(prefs.LoadError);
        // The damaged file is moved, not copied, so the normal path is free for the next save.
        Assert.False(File.Exists(path), what);
        Assert.NotNull(prefs.CorruptFileKeptAs);
        Assert.Equal(content, File.ReadAllBytes(prefs.CorruptFileKeptAs!));

        prefs.SetInt("fresh", 1);
        prefs.Save();
        var reopened = Open();
        Assert.Null(reopened.CorruptFileKeptAs);
        Assert.Equal(1, reopened.GetInt("fresh"));
        // The copy set aside must outlive both a new save and another start.
        Assert.True(File.Exists(prefs.CorruptFileKeptAs!));
    }

    [Fact]
    public void TruncatedFileIsCorruptAndTwoCorruptFilesKeepBothCopies()
    {
        var prefs = Open();
        for (int i = 0; i < 50; i++)
        {
            prefs.SetString("key" + i, "value" + i);
        }
        prefs.Save();
        byte[] whole = File.ReadAllBytes(prefs.FilePath);

        // The two cuts differ in length, so the sizes checked below show which damage each kept
        // copy holds. The second copy must get a name of its own, or it would overwrite the first.
        File.WriteAllBytes(prefs.FilePath, whole[..(whole.Length / 2)]);
        string first = Open().CorruptFileKeptAs!;
        File.WriteAllBytes(prefs.FilePath, whole[..(whole.Length / 3)]);
        string second = Open().CorruptFileKeptAs!;

        Assert.NotEqual(first, second);
        Assert.Equal(whole.Length / 2, new FileInfo(first).Length);
        Assert.Equal(whole.Length / 3, new FileInfo(second).Length);
    }

    [Fact]
    public void LeftoverTempFileIsIgnored()
    {
        var prefs = Open();
        prefs.SetInt("kept", 9);
        prefs.Save();
        // Imitates a run that died while writing. The finished file is still whole, so it is read
        // as usual and the leftover is deleted on opening.
        File.WriteAllText(prefs.FilePath + Preferences.TempSuffix, "{ half written");

        var reopened = Open();
        Assert.Null(reopened.CorruptFileKeptAs);
        Assert.Equal(9, reopened.GetInt("kept"));
        Assert.False(File.Exists(prefs.FilePath + Preferences.TempSuffix));
    }

    [Fact]
    public void FailedSaveLeavesThePreviousFileAndStaysUnsaved()
    {
        var prefs = Open();
        prefs.SetInt("v", 1);
        prefs.Save();
        byte[] before = File.ReadAllBytes(prefs.FilePath);

        // A folder where the temp file should go makes the write fail, even for root.
        string blocker = prefs.FilePath + Preferences.TempSuffix;
        // The inner folder makes the blocker non-empty, so a simple non-recursive delete could not
        // clear it out of the way.
        Directory.CreateDirectory(Path.Combine(blocker, "inner"));
        prefs.SetInt("v", 2);
        Assert.ThrowsAny<Exception>(prefs.Save);
        // The store must stay dirty after a failed save, otherwise the new value would never be
        // written later.
        Assert.True(prefs.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(prefs.FilePath));
        // The first Update only starts the delay and reports no trouble. By time 100 the delay is
        // over, the save is tried and fails, and Update answers false instead of throwing into the
        // game loop.
        Assert.True(prefs.Update(0));
        Assert.False(prefs.Update(100));

        // With the obstacle gone, the same store can save the value it still holds, without it
        // being set again.
        Directory.Delete(blocker, recursive: true);
        prefs.Save();
        Assert.Equal(2, Open().GetInt("v"));
    }

    [Fact]
    public void UpdateSavesAfterTheDelayAndAllocatesNothingWhenClean()
    {
        var prefs = Open();
        prefs.AutoSaveDelay = 2.0;
        prefs.SetInt("auto", 5);
        // The delay runs from the first Update that sees the change, here at 10.0. At 11.5 only
        // 1.5 seconds have passed and no file exists; at 12.0 the two seconds are complete and the
        // file is written.
        Assert.True(prefs.Update(10.0));
        Assert.True(prefs.Update(11.5));
        Assert.False(File.Exists(prefs.FilePath));
        Assert.True(prefs.Update(12.0));
        Assert.True(File.Exists(prefs.FilePath));
        Assert.False(prefs.IsDirty);
        Assert.Equal(5, Open().GetInt("auto"));

        // One call is made before measuring, so that costs of a first clean pass are not counted.
        prefs.Update(13.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            prefs.Update(14.0 + i);
        }
        // Update is meant to be called each frame, so with nothing to save it must not create
        // garbage.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WritesFromManyThreadsAreAllKept()
    {
        var prefs = Open();
        // Eight workers write 500 keys each, and the worker number in the key keeps them apart,
        // which gives the 4000 entries expected. Reads are mixed in so that they meet writes in
        // progress.
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 500; i++)
            {
                prefs.SetInt("t" + t + "/" + i, i);
                prefs.GetInt("t" + t + "/" + i);
            }
        });
        prefs.Save();
        var reopened = Open();
        Assert.Equal(4000, reopened.Count);
        Assert.Equal(499, reopened.GetInt("t7/499"));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// A sound file with one int and one string. The bad-entry test inserts text at its only "[{",
    /// so that sequence must stay unique here.
    /// </summary>
    private const string TwoEntries =
        "{\"format\":1,\"entries\":[{\"key\":\"money\",\"type\":\"int\",\"value\":250},"
        + "{\"key\":\"name\",\"type\":\"string\",\"value\":\"agent\"}]}";

    // Files that stopped every start: each must be kept aside whole while the store opens.
    public static TheoryData<string, byte[]> FilesThatMustNotStopTheStart() => new()
    {
        { "invalid UTF-8 in the structure", [.. Utf8("{\"format\":1,\"entries\":[{\"key\":\"a\""), 0xC3, 0x28, .. Utf8(":1}]}")] },
        { "invalid UTF-8 in the only key", [.. Utf8("{\"format\":1,\"entries\":[{\"key\":\"a"), 0xFF, .. Utf8("\",\"type\":\"int\",\"value\":1}]}")] },
        { "deep nesting", Utf8(new string('[', 5000)) },
    };

    [Theory]
    [MemberData(nameof(FilesThatMustNotStopTheStart))]
    public void UnreadableFileNeverThrowsAndIsKeptAside(string what, byte[] content)
    {
        string path = m_Folder.File(Preferences.DefaultFileName);
        File.WriteAllBytes(path, content);

        var prefs = Open();
        Assert.NotNull(prefs.LoadError);
        Assert.False(File.Exists(path), what);
        // The kept copy must match byte for byte, since decoding and rewriting the text would
        // alter the invalid bytes.
        Assert.Equal(content, File.ReadAllBytes(prefs.CorruptFileKeptAs!));
        prefs.SetInt("after", 1);
        prefs.Save();
        Assert.Equal(1, Open().GetInt("after"));
    }

    [Fact]
    public void ByteOrderMarkIsReadThrough()
    {
        // The three leading bytes are the UTF-8 byte order mark, which some editors add; it must
        // be skipped and not treated as damage.
        File.WriteAllBytes(m_Folder.File(Preferences.DefaultFileName), [0xEF, 0xBB, 0xBF, .. Utf8(TwoEntries)]);
        var prefs = Open();
        Assert.Null(prefs.LoadError);
        Assert.Equal(250, prefs.GetInt("money"));
        Assert.Equal("agent", prefs.GetString("name"));
    }

    [Fact]
    public void FolderInPlaceOfTheFileIsMovedAsideAndSavingWorks()
    {
        string path = m_Folder.File(Preferences.DefaultFileName);
        // A folder occupies the place of the file. It is moved aside with its contents, because
        // otherwise later saves could not put a file there.
        Directory.CreateDirectory(Path.Combine(path, "inner"));

        var prefs = Open();
        Assert.NotNull(prefs.LoadError);
        Assert.True(Directory.Exists(Path.Combine(prefs.CorruptFileKeptAs!, "inner")));
        prefs.SetInt("v", 3);
        prefs.Save();
        Assert.Equal(3, Open().GetInt("v"));
    }

    [Fact]
    public void FileOverTheSizeCapIsKeptAsideUnread()
    {
        string path = m_Folder.File(Preferences.DefaultFileName);
        using (var f = File.Create(path))
        {
            f.Write(Utf8(TwoEntries));
            // Extends the file to one byte over the cap while its beginning still holds two
            // entries. A count of 0 then shows that no entries were taken from it.
            f.SetLength(Preferences.MaxFileBytes + 1);
        }
        var prefs = Open();
        Assert.Contains("size", prefs.LoadError);
        Assert.Equal(0, prefs.Count);
        Assert.Equal(Preferences.MaxFileBytes + 1, new FileInfo(prefs.CorruptFileKeptAs!).Length);
    }

    /// <summary>
    /// Each bad entry stands before the good ones, so the reader has to skip it and carry on
    /// instead of stopping at the first fault.
    /// </summary>
    [Theory]
    [InlineData("int as text", "{\"key\":\"bad\",\"type\":\"int\",\"value\":\"x\"}")]
    [InlineData("unknown type", "{\"key\":\"bad\",\"type\":\"long\",\"value\":1}")]
    [InlineData("no key", "{\"type\":\"int\",\"value\":1}")]
    [InlineData("not an object", "17")]
    public void ReadableEntriesBesideABadOneAreKept(string what, string bad)
    {
        string path = m_Folder.File(Preferences.DefaultFileName);
        // Turns "[{" into "[", the bad entry, and ",{", which puts it first in the list and keeps
        // the JSON well formed.
        byte[] content = Utf8(TwoEntries.Replace("[{", "[" + bad + ",{"));
        File.WriteAllBytes(path, content);

        var prefs = Open();
        Assert.Equal(250, prefs.GetInt("money"));
        Assert.Equal("agent", prefs.GetString("name"));
        Assert.False(prefs.HasKey("bad"), what);
        Assert.NotNull(prefs.LoadError);
        // the whole file, bad entry included, is still on disk
        Assert.Equal(content, File.ReadAllBytes(prefs.CorruptFileKeptAs!));
        // and the readable entries are written back
        prefs.Save();
        // No value was set between opening and saving, so the salvaged entries alone must be
        // enough to be written out.
        Assert.Equal(250, Open().GetInt("money"));
    }

    [Fact]
    public void InvalidUtf8InOneValueLosesOnlyThatEntry()
    {
        // 0xFE cannot occur in UTF-8. The entry holding it is dropped whole, so the game does not
        // receive a text with replacement characters in it.
        byte[] content = [.. Utf8("{\"format\":1,\"entries\":[{\"key\":\"money\",\"type\":\"int\",\"value\":250},"
            + "{\"key\":\"name\",\"type\":\"string\",\"value\":\"ag"), 0xFE, .. Utf8("nt\"}]}")];
        File.WriteAllBytes(m_Folder.File(Preferences.DefaultFileName), content);

        var prefs = Open();
        Assert.Equal(250, prefs.GetInt("money"));
        Assert.False(prefs.HasKey("name"));
        Assert.Equal(content, File.ReadAllBytes(prefs.CorruptFileKeptAs!));
    }

    [Theory]
    [InlineData("damaged", "{ \"format\": 1, \"entr")]
    [InlineData("emptied", "")]
    [InlineData("missing", null)]
    public void DamagedSaveFallsBackToTheLastGoodCopy(string what, string? damage)
    {
        // Two saves are needed: the second one turns the file with level 4 into the backup and
        // writes level 5 as the current file, which is then damaged.
        var prefs = Open();
        prefs.SetInt("level", 4);
        prefs.Save();
        prefs.SetInt("level", 5);
        prefs.SetString("extra", "x");
        prefs.Save();

        // A missing file also leads to the backup, but there is nothing to set aside in that case,
        // so the kept copy is checked only for the other two.
        if (damage == null) File.Delete(prefs.FilePath);
        else File.WriteAllText(prefs.FilePath, damage);

        var reopened = Open();
        Assert.True(reopened.RecoveredFromBackup, what);
        // the copy before the last save
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("extra"));
        if (damage != null) Assert.Equal(damage, File.ReadAllText(reopened.CorruptFileKeptAs!));

        // recovered values are written back as the current file
        reopened.Save();
        // Another start must read 4 from the current file that was just written.
        Assert.Equal(4, Open().GetInt("level"));
    }

    [Fact]
    public void SoundFileIsReadWithoutTheBackup()
    {
        var prefs = Open();
        prefs.SetInt("level", 1);
        prefs.Save();
        prefs.SetInt("level", 2);
        prefs.Save();
        var reopened = Open();
        Assert.False(reopened.RecoveredFromBackup);
        Assert.Equal(2, reopened.GetInt("level"));
        // Opens the backup as a store under its own name, which works because it has the same
        // format. It holds level 1, one save behind the current file.
        Assert.Equal(1, new Preferences(m_Folder.Path, Preferences.DefaultFileName + Preferences.BackupSuffix).GetInt("level"));
    }
}
