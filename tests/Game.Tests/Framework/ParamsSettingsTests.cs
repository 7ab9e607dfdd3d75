/*
 * Tests how ParamsSettings parses its JSON and answers lookups, and whether the packaged settings
 * file holds what the game reads from it. Lookup tests share one parsed fixture, while Packaged
 * reads the real file from StartupScene.PackagedFolder. The rest covers users of such settings:
 * ScrambleKeyProvider, which keeps a loaded key in static state, asset resolving for scenes, and
 * the GameConfig and TestConfig components. Those two need a FrameworkWorld opened first, here
 * without the startup scene, so that their objects have scenes to live in.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class ParamsSettingsTests
{
    /// <summary>
    /// The pairs dup/DUP and Same/same differ in letter case only and carry different values, so a
    /// lookup shows which entry wins: the first one, as "Dup" gives 1 and "SAME" gives "first".
    /// </summary>
    private const string Fixture = """
        {
          "GradeParams": [
            { "Key": "targetFrameRate", "LowValue": 30, "MiddleValue": 45, "HighValue": 60 },
            { "Key": "Pool_ReleaseClassObjectInterval", "LowValue": 11, "MiddleValue": 12, "HighValue": 13 },
            { "Key": "dup", "LowValue": 1, "MiddleValue": 1, "HighValue": 1 },
            { "Key": "DUP", "LowValue": 2, "MiddleValue": 2, "HighValue": 2 }
          ],
          "GeneralParams": [
            { "Key": "BuglyAPPID", "Value": "abc" },
            { "Key": "Controler", "Value": [ { "AdName": "Banner", "Switch": 0 } ] },
            { "Key": "Same", "Value": "first" },
            { "Key": "same", "Value": "second" }
          ]
        }
        """;

    /// <summary>
    /// Parsed once for the whole class; the tests only read it, so their order does not matter.
    /// </summary>
    private static readonly ParamsSettings Settings = ParamsSettings.FromJson(Fixture, "fixture.json");

    /// <summary>
    /// A grade outside the enum, such as 7 or -1, falls back to the low value (30 here), and an
    /// unknown or empty key gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("targetFrameRate", ParamsSettings.DeviceGrade.Low, 30)]
    [InlineData("targetFrameRate", ParamsSettings.DeviceGrade.Middle, 45)]
    [InlineData("targetFrameRate", ParamsSettings.DeviceGrade.High, 60)]
    [InlineData("TARGETFRAMERATE", ParamsSettings.DeviceGrade.High, 60)]
    [InlineData("targetFrameRate", (ParamsSettings.DeviceGrade)7, 30)]
    [InlineData("targetFrameRate", (ParamsSettings.DeviceGrade)(-1), 30)]
    [InlineData("POOL_RELEASECLASSOBJECTINTERVAL", ParamsSettings.DeviceGrade.Middle, 12)]
    [InlineData("Dup", ParamsSettings.DeviceGrade.Low, 1)]
    [InlineData("missing", ParamsSettings.DeviceGrade.High, 0)]
    [InlineData("", ParamsSettings.DeviceGrade.High, 0)]
    public void Grade_lookups(string key, ParamsSettings.DeviceGrade grade, int expected)
    {
        Assert.Equal(expected, Settings.GetGradeParamData(key, grade));
        // the same under a culture whose letter case differs from the invariant one
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try { Assert.Equal(expected, Settings.GetGradeParamData(key, grade)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// A value that is an array comes back as its JSON text, inner spacing included, for the caller
    /// to parse. An unknown key gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("BuglyAPPID", "abc")]
    [InlineData("buglyappid", "abc")]
    [InlineData("SAME", "first")]
    [InlineData("Controler", "[ { \"AdName\": \"Banner\", \"Switch\": 0 } ]")]
    [InlineData("missing", "")]
    public void General_lookups(string key, string expected)
    {
        Assert.Equal(expected, Settings.GetGeneralParamData(key));
    }

    /// <summary>
    /// Field is the path to the offending value with zero-based indexes, as in
    /// GradeParams[0].LowValue. It is empty when the document as a whole is at fault, and it stops
    /// at the array element when that element lacks its Key. Misspelt names are refused too, so
    /// GradeParam does not pass as an absent GradeParams.
    /// </summary>
    [Theory]
    [InlineData("[1]", "", "JSON object")]
    [InlineData("{ \"GradeParam\": [] }", "GradeParam", "unknown field")]
    [InlineData("{ \"IsTest\": 1 }", "IsTest", "true or false")]
    [InlineData("{ \"GradeParams\": [ { \"Key\": \"a\", \"LowValue\": 1.5 } ] }", "GradeParams[0].LowValue", "integer")]
    [InlineData("{ \"GradeParams\": [ { \"LowValue\": 1 } ] }", "GradeParams[0]", "Key")]
    [InlineData("{ \"GeneralParams\": [ { \"Key\": \"a\", \"Value\": 3 } ] }", "GeneralParams[0].Value", "string")]
    [InlineData("{ \"GeneralParams\": { } }", "GeneralParams", "array")]
    [InlineData("{ oops", "", "not valid JSON")]
    public void Bad_settings_are_refused_naming_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<SettingsFormatException>(() => ParamsSettings.FromJson(json, "bad.json"));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    private static ParamsSettings Packaged()
        => ParamsSettings.FromUtf8(File.ReadAllBytes(Path.Combine(StartupScene.PackagedFolder, "settings", "ParamsSettings.json")), "ParamsSettings.json");

    [Fact]
    public void The_packaged_settings_hold_every_key_the_game_reads()
    {
        var s = Packaged();
        string[] gradeKeys =
        [
            ConstDefine.targetFrameRate, ConstDefine.Pool_ReleaseClassObjectInterval, ConstDefine.Pool_ReleaseAssetBundleInterval,
            ConstDefine.Pool_ReleaseAssetInterval, ConstDefine.UI_PoolMaxCount, ConstDefine.UI_Expire, ConstDefine.UI_ClearInterval,
            ConstDefine.Download_Retry, ConstDefine.Download_RetryInterval, ConstDefine.Download_RoutineCount,
            ConstDefine.Download_FlushSize, ConstDefine.Http_Retry, ConstDefine.Http_RetryInterval, ConstDefine.Audio_ReleaseInterval,
        ];
        // A missing key reads as 0, so one comparison catches both an absent entry and a zero.
        // Taking the grades from the enum brings a newly added grade into the check by itself.
        foreach (var key in gradeKeys)
            foreach (var grade in Enum.GetValues<ParamsSettings.DeviceGrade>())
                Assert.True(s.GetGradeParamData(key, grade) > 0, $"{key} ({grade}) is missing or 0");

        string[] generalKeys =
        [
            CommonConst.Controler, CommonConst.Ad_controler, CommonConst.Ad_controler_Ios, CommonConst.BuglyAPPID,
            CommonConst.IronSourceAPPKEY, CommonConst.INTERSTITIAL_INSTANCE_ID, CommonConst.REWARDED_INSTANCE_ID,
            CommonConst.BrenwickAdsGameId_Android, CommonConst.MintegralAPPID, CommonConst.MintegralAPPKEY,
            CommonConst.MintegralInterstitialVideoPlacementId, CommonConst.MintegralRewardedVideoPlacementId, ConstDefine.ScrambleKey,
        ];
        // An absent key reads as an empty string, which this check reports just like a blank
        // value.
        foreach (var key in generalKeys) Assert.False(string.IsNullOrWhiteSpace(s.GetGeneralParamData(key)), $"{key} is missing");

        // the ad texts are arrays of switch and ad-unit records
        using var switches = JsonDocument.Parse(s.GetGeneralParamData(CommonConst.Controler));
        // The comparison is by sequence, so reordering the switches in the settings file fails
        // here as well as renaming one.
        Assert.Equal(["RewarderVideo", "Interstitial", "Banner"],
            switches.RootElement.EnumerateArray().Select(e => e.GetProperty("AdName").GetString()));
        foreach (var key in new[] { CommonConst.Ad_controler, CommonConst.Ad_controler_Ios })
        {
            using var units = JsonDocument.Parse(s.GetGeneralParamData(key));
            foreach (var config in units.RootElement.EnumerateArray())
            {
                Assert.Contains(config.GetProperty("AdType").GetString(), new[] { "RewarderVideo", "Interstitial", "Banner" });
                // GetProperty throws when a name is absent, so both lists must be present in every
                // record, though either may be empty.
                foreach (var unit in config.GetProperty("ListAdInfo").EnumerateArray().Concat(config.GetProperty("HighPriceListAdInfo").EnumerateArray()))
                {
                    Assert.Contains(unit.GetProperty("AdSource").GetString(), new[] { "Facebook", "Admob", "Brenwick", "Mintegral" });
                    Assert.False(string.IsNullOrEmpty(unit.GetProperty("AdId").GetString()));
                }
            }
        }
        Assert.Equal(ScrambleKeyProvider.KeyLength, ScrambleKeyProvider.Parse(s).Length);
    }

    [Theory]
    [InlineData("", "missing")]
    [InlineData("XYZ", "hexadecimal")]
    [InlineData("0011", "22 bytes")]
    public void A_bad_scrambling_key_is_refused(string hex, string problem)
    {
        // With two dollar signs only doubled braces interpolate, which leaves the single braces of
        // the JSON as plain text.
        var s = ParamsSettings.FromJson($$"""{ "GeneralParams": [ { "Key": "ScrambleKey", "Value": "{{hex}}" } ] }""", "key.json");
        var e = Assert.Throws<SettingsFormatException>(() => ScrambleKeyProvider.Parse(s));
        Assert.Equal(ConstDefine.ScrambleKey, e.Field);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_loaded_key_is_handed_out_as_a_copy()
    {
        try
        {
            ScrambleKeyProvider.Load(Packaged());
            var key = ScrambleKeyProvider.Key!;
            // Flipping all the bits of the byte guarantees a different value. Were the provider's
            // own array handed out, the second read would show the same change and the two would
            // be equal.
            key[0] ^= 0xFF;
            Assert.NotEqual(key[0], ScrambleKeyProvider.Key![0]);
        }
        finally
        {
            // The key is static and would otherwise stay loaded for tests that run later in the
            // process.
            ScrambleKeyProvider.Reset();
        }
    }

    [Fact]
    public void A_scene_naming_a_settings_file_outside_the_packaged_folder_gets_none()
    {
        string root = StartupScene.PackagedFolder;
        Assert.NotNull(StartupScene.ResolveAsset(root, "settings/ParamsSettings.json", typeof(ParamsSettings)));
        Assert.Null(StartupScene.ResolveAsset(root, "../Game.deps.json", typeof(ParamsSettings)));
        // This absolute path leads to the same file that the first assertion resolves, so it is
        // the form of the path that gets it refused. Refusals and missing files alike give null,
        // not an exception.
        Assert.Null(StartupScene.ResolveAsset(root, Path.Combine(root, "settings/ParamsSettings.json"), typeof(ParamsSettings)));
        Assert.Null(StartupScene.ResolveAsset(root, "settings/none.json", typeof(ParamsSettings)));
    }

    [Fact]
    public void GameConfig_is_made_once_with_its_defaults_and_again_after_its_object_is_gone()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        var config = GameConfig.Instance;
        Assert.Same(config, GameConfig.Instance);
        Assert.Equal("GameConfig", config.GameObject.Name);
        Assert.Same(SceneManager.PersistentScene, config.GameObject.Scene);
        Assert.Single(SceneManager.PersistentScene.GetRootGameObjects(), g => g.Name == "GameConfig");
        Assert.Equal((10, 5f, 15f, 15f, 300, 0.3f), (config.ElefanteValore, config.EatDollarDistance, config.BulletFlyMaxDistance,
            config.EnemyToPlayerDisCheck, config.LookAdAddMonenyCount, config.HPInjuredRange));

        // DestroyImmediate takes effect within the call, so the next Instance must already notice
        // the dead object and build another without a frame in between.
        EngineObject.DestroyImmediate(config.GameObject);
        var again = GameConfig.Instance;
        Assert.NotSame(config, again);
        Assert.True(again.IsAlive());
    }

    [Fact]
    public void A_TestConfig_placed_in_a_scene_switches_its_overrides_off_when_it_wakes()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        const string scene = """
            { "objects": [ { "name": "Dev", "components": [ { "type": "TestConfig", "TestTaskId": 5, "TestLevelIndex": 2,
              "TestIsOffMoneyBuy": true, "TestPropId": 9, "IsShowAD": false, "IsLocalControlerAndConfig": true } ] } ] }
            """;
        SceneManager.Register(new ObjectTreeReader("dev.scene.json").ReadScene(scene, "Dev"));
        SceneManager.LoadScene("Dev");

        var config = TestConfig.Instance;
        Assert.Equal("Dev", config.GameObject.Name);
        // The scene file gave 5, 2, true, 9 and false for these; after waking they hold -1, -1,
        // false, -1 and true. IsLocalControlerAndConfig is not among the overrides switched off
        // and keeps its true from the scene.
        Assert.Equal((-1, -1, false, -1, true), (config.TestTaskId, config.TestLevelIndex, config.TestIsOffMoneyBuy, config.TestPropId, config.IsShowAD));
        Assert.True(config.IsLocalControlerAndConfig);
    }
}
