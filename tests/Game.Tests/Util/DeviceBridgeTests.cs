/*
 * Covers the helpers between the game and its device: vibration with its debounce, file handling,
 * field reflection, the content address, reply parsing and device facts. Vibration records the
 * requested patterns, and BridgeUtilt drops requests while its isCall flag is set, until enough
 * frames of the InputWorld have passed. Both are static, so they are reset before and after a
 * test. File tests work below m_dir, which does not exist until a test creates it and is deleted
 * in Dispose.
 */
using System.Text.Json;
using Engine;
using Game.Tests.Input;
using Kalmir;

namespace Game.Tests.Util;

public sealed class DeviceBridgeTests : IDisposable
{
    private readonly InputWorld m_world = new();
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "util-" + Guid.NewGuid().ToString("N"));

    public DeviceBridgeTests()
    {
        Vibration.Reset();
        BridgeUtilt.Reset();
    }

    public void Dispose()
    {
        Vibration.Reset();
        BridgeUtilt.Reset();
        m_world.Dispose();
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, true);
    }

    [Fact]
    public void Vibration_requests_within_0_04_s_vibrate_once_also_while_game_time_is_stopped()
    {
        BridgeUtilt.Vibrator();
        // The request before this one had no pattern and records the default of 100, 100; this one
        // falls inside the debounce and is dropped.
        BridgeUtilt.Vibrator([5, 10]);
        Assert.Equal(1, Vibration.Count);
        Assert.Equal(new long[] { 100, 100 }, Vibration.Pattern(0));
        Assert.Equal(-1, Vibration.LastRepeat);
        m_world.Run(1);
        // One frame at 60 per second is about 0.017 s, still inside the 0.04 s window.
        BridgeUtilt.Vibrator([5, 10]);
        Assert.Equal(1, Vibration.Count);

        Time.TimeScale = 0f;
        // Together with the frame before, this makes four frames or about 0.067 s of unscaled
        // time, enough to clear the flag although game time stands still.
        m_world.Run(3);
        Assert.False(BridgeUtilt.isCall);
        BridgeUtilt.Vibrator([5, 10]);
        Assert.Equal(2, Vibration.Count);
        Assert.Equal(new long[] { 5, 10 }, Vibration.Pattern(1));
    }

    [Fact]
    public void A_long_session_of_vibrations_keeps_the_latest_patterns_and_allocates_nothing_once_warm()
    {
        long[] a = [100, 100], b = [5, 10, 15];
        // Fills the store of kept patterns first, so that the measured loop below only reuses its
        // entries.
        for (int i = 0; i < Vibration.KeptPatterns; i++) Vibration.Vibrate(i % 2 == 0 ? a : b, -1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Vibration.Vibrate(i % 2 == 0 ? a : b, -1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        int count = Vibration.KeptPatterns + 200;
        Assert.Equal(count, Vibration.Count);
        Assert.Equal(b, Vibration.Pattern(count - 1));
        // With K kept patterns, the recorded indices run from 0 to K + 199 and the oldest still
        // readable is 200; index 199 has been overwritten, and K + 200 has not been recorded yet.
        Assert.Equal(a, Vibration.Pattern(count - Vibration.KeptPatterns));
        Assert.Throws<ArgumentOutOfRangeException>(() => Vibration.Pattern(count - Vibration.KeptPatterns - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Vibration.Pattern(count));
        // a copy: changing what was asked for later does not change the record
        a[0] = 1;
        Assert.Equal(100, Vibration.Pattern(count - 2)[0]);
    }

    [Fact]
    public void A_failing_host_is_swallowed_and_the_debounce_still_clears()
    {
        // The exception must not reach the caller, and the flag is set all the same, so later
        // requests are still debounced.
        Vibration.Device = (_, _) => throw new InvalidOperationException("no motor");
        BridgeUtilt.Vibrator();
        Assert.True(BridgeUtilt.isCall);
        m_world.Run(4);
        Assert.False(BridgeUtilt.isCall);
    }

    [Fact]
    public void The_debounce_clears_by_the_clock_when_no_entry_component_runs_it()
    {
        // The field's world is closed early to make room for one without an entry component;
        // Dispose closes it again later, so InputWorld has to accept being closed twice.
        m_world.Dispose();
        using var bare = new InputWorld(withEntry: false);
        BridgeUtilt.Vibrator();
        // Three frames are 0.05 s, past the window, so the second request goes through although no
        // component ran to clear the flag.
        bare.Run(3);
        BridgeUtilt.Vibrator();
        Assert.Equal(2, Vibration.Count);
    }

    [Fact]
    public void Text_files_are_replaced_whole_and_leave_no_temporary_files()
    {
        var path = Path.Combine(m_dir, "save", "data.json");
        // A missing file, even in a missing folder, reads as empty text or as a null buffer.
        Assert.Equal("", IOUtil.GetFileText(path));
        Assert.Null(IOUtil.GetFileBuffer(path));
        IOUtil.CreateTextFile(path, "第一");
        IOUtil.CreateTextFile(path, "second");
        Assert.Equal("second", IOUtil.GetFileText(path));
        // Byte equality also rules out a byte order mark at the start of the file.
        Assert.Equal("second"u8.ToArray(), IOUtil.GetFileBuffer(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        IOUtil.DeleteFile(path);
        IOUtil.DeleteFile(path);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_replacement_that_cannot_be_moved_into_place_leaves_what_was_there_and_no_temporary_file()
    {
        // a folder holds the file's name: the write succeeds, the move over it fails
        var blocked = Path.Combine(m_dir, "data.json");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "inside.txt"), "x");
        Assert.ThrowsAny<IOException>(() => IOUtil.CreateTextFile(blocked, "new"));
        Assert.Equal("x", File.ReadAllText(Path.Combine(blocked, "inside.txt")));
        // Lists files only, so the blocking folder does not count while a leftover temporary file
        // would.
        Assert.Empty(Directory.GetFiles(m_dir));
    }

    [Fact]
    public void Copying_a_folder_skips_meta_and_manifest_files_and_existing_names_and_recurses()
    {
        var src = Path.Combine(m_dir, "src");
        var dst = Path.Combine(m_dir, "dst");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a.bundle"), "a");
        // The capitals show that the extension is compared without regard to case.
        File.WriteAllText(Path.Combine(src, "a.bundle.META"), "m");
        File.WriteAllText(Path.Combine(src, "b.manifest"), "m");
        File.WriteAllText(Path.Combine(src, "keep.txt"), "new");
        File.WriteAllText(Path.Combine(src, "sub", "c.bytes"), "c");
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(dst, "keep.txt"), "old");
        IOUtil.CopyDirectory(src, dst);
        Assert.Equal("a", File.ReadAllText(Path.Combine(dst, "a.bundle")));
        Assert.False(File.Exists(Path.Combine(dst, "a.bundle.META")));
        Assert.False(File.Exists(Path.Combine(dst, "b.manifest")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(dst, "keep.txt")));
        Assert.Equal("c", File.ReadAllText(Path.Combine(dst, "sub", "c.bytes")));
    }

    [AttributeUsage(AttributeTargets.Field)]
    private sealed class MarkAttribute : Attribute;

    private sealed class Holder
    {
        public string Name = "n";
        [Mark] private readonly string m_Hidden = "h";
        [Mark] public int Count = 3;
        private readonly object m_Empty = new();
        public string? Missing = null;
        public override string ToString() => m_Hidden + m_Empty;
    }

    [Fact]
    public void Field_values_by_type_and_by_mark()
    {
        var h = new Holder();
        // Private fields count too, and the null in Missing is left out.
        Assert.Equal(new[] { "n", "h" }, ReflexUtil.GetFields<string>(h));
        Assert.Empty(ReflexUtil.GetFields<string>(null));
        Assert.Equal(new object?[] { "h", 3 }, ReflexUtil.GetFields(h, typeof(MarkAttribute)));
    }

    [Fact]
    public void The_content_address_is_built_once_with_the_platform_folder_from_the_settings()
    {
        var config = new ChannelConfigEntity { SourceUrl = "http://127.0.0.1:9000/content", SourceVersion = "1.0.3" };
        Assert.Equal("http://127.0.0.1:9000/content/1.0.3/Android/", config.RealSourceUrl);
        // The first read has stored the address, so a later change of version has no effect on
        // this instance.
        config.SourceVersion = "2.0.0";
        Assert.EndsWith("/1.0.3/Android/", config.RealSourceUrl);

        var settings = ParamsSettings.FromJson("""{ "GeneralParams": [ { "Key": "PlatformFolder", "Value": "Desktop" } ] }""", "test");
        typeof(GameEntry).GetProperty(nameof(GameEntry.ParamsSettings))!.SetValue(null, settings);
        var other = new ChannelConfigEntity { SourceUrl = "http://cdn", SourceVersion = "1.0.3" };
        Assert.Equal("http://cdn/1.0.3/Desktop/", other.RealSourceUrl);
    }

    [Fact]
    public void A_reply_envelope_reads_its_fields_and_keeps_an_object_payload_as_json_text()
    {
        var r = RetValue.FromJson("""{"HasError": false, "ErrorCode": 0, "Value": "{\"SourceVersion\":\"1.0.3\"}", "Extra": 1}""");
        Assert.False(r.HasError);
        Assert.Equal("{\"SourceVersion\":\"1.0.3\"}", r.Value);
        var e = RetValue.FromJson("""{"HasError": true, "ErrorCode": 1002, "Value": {"a": [1, 2]}}""");
        Assert.True(e.HasError);
        Assert.Equal(1002, e.ErrorCode);
        // An object payload is kept as its source text, spaces included, while a string payload is
        // unescaped and a whole number becomes a long.
        Assert.Equal("""{"a": [1, 2]}""", e.Value);
        Assert.Equal(7L, RetValue.FromJson("""{"Value": 7}""").Value);
        // 70000 does not fit 16 bits and is refused rather than cut down.
        Assert.Throws<JsonException>(() => RetValue.FromJson("""{"ErrorCode": 70000}"""));
        Assert.Throws<JsonException>(() => RetValue.FromJson("[1]"));
        // ThrowsAny accepts the subclass that the JSON reader throws for broken syntax; Throws
        // would demand the exact type.
        Assert.ThrowsAny<JsonException>(() => RetValue.FromJson("{"));
    }

    [Fact]
    public void Device_facts_come_from_the_engine_services()
    {
        EngineServices.Stop();
        Assert.Equal("", DeviceUtil.DeviceIdentifier);
        try
        {
            EngineServices.Start(m_dir);
            Assert.Matches("^[0-9a-f]{32}$", DeviceUtil.DeviceIdentifier);
            Assert.Equal(EngineServices.Device.DeviceModel, DeviceUtil.DeviceModel);
        }
        finally
        {
            EngineServices.Stop();
        }
    }

    [Fact]
    public void About_us_describes_the_framework()
    {
        var a = new AboutUs();
        Assert.Equal("KalmirFramework", a.Name);
        Assert.Equal("1.1", a.Version);
        Assert.Equal("", a.UIManager);
    }
}
