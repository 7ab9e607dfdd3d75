/*
 * Checks which game language a system language or device culture leads to, how texts are found and
 * formatted, and how the server time advances. The text tests first fill the static TableStores,
 * either with a small fixture or with the shipped tables, and then make a LocalizationManager that
 * reads from them. The time tests set a ServerTime in the channel configuration, run frames, and
 * compare the whole seconds added.
 */
using System.Globalization;
using Engine;
using Game.Tests.DataTables;
using Game.Tests.Scenes;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Localization;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the tables,
/// GameEntry and the frame clock are static and a test in another class could replace them midway.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class LocalizationManagerTests
{
    /// <summary>
    /// Languages the game has no text for, and Unknown, fall back to English. Chinese without a
    /// named script counts as simplified.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, KalmirLanguage.Chinese)]
    [InlineData(SystemLanguage.ChineseSimplified, KalmirLanguage.Chinese)]
    [InlineData(SystemLanguage.ChineseTraditional, KalmirLanguage.ChineseTraditional)]
    [InlineData(SystemLanguage.Portuguese, KalmirLanguage.Portuguese)]
    [InlineData(SystemLanguage.English, KalmirLanguage.English)]
    [InlineData(SystemLanguage.Japanese, KalmirLanguage.English)]
    [InlineData(SystemLanguage.Spanish, KalmirLanguage.English)]
    [InlineData(SystemLanguage.Unknown, KalmirLanguage.English)]
    public void The_system_language_chooses_the_game_language(SystemLanguage system, KalmirLanguage expected) =>
        Assert.Equal(expected, LocalizationManager.ToGameLanguage(system));

    /// <summary>
    /// Goes through two steps, from culture to system language in DeviceInfo and from there to the
    /// game language. Both a region (zh-TW) and a script (zh-Hant-HK) must lead to traditional
    /// Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", KalmirLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", KalmirLanguage.ChineseTraditional)]
    [InlineData("zh-CN", KalmirLanguage.Chinese)]
    [InlineData("zh", KalmirLanguage.Chinese)]
    [InlineData("pt-BR", KalmirLanguage.Portuguese)]
    [InlineData("ja-JP", KalmirLanguage.English)]
    [InlineData("de-DE", KalmirLanguage.English)]
    [InlineData("", KalmirLanguage.English)]
    public void A_device_culture_reaches_its_game_language(string culture, KalmirLanguage expected) =>
        Assert.Equal(expected, LocalizationManager.ToGameLanguage(DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture))));

    [Fact]
    public void Init_replaces_the_language_of_the_entry_component()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        // The source is replaced so that the result does not depend on the language of the machine
        // running the test.
        var manager = new LocalizationManager { SystemLanguageSource = () => SystemLanguage.ChineseTraditional };
        manager.Init();
        Assert.Equal(KalmirLanguage.ChineseTraditional, GameEntry.CurrLanguage);
        // Korean has no game language, so Init must overwrite the traditional Chinese set above
        // with English rather than leave it standing.
        new LocalizationManager { SystemLanguageSource = () => SystemLanguage.Korean }.Init();
        Assert.Equal(KalmirLanguage.English, GameEntry.CurrLanguage);
    }

    /// <summary>
    /// The Name of a code row is the key of a text row. The four codes cover a plain text, an empty
    /// name, a key with no text, and a text with placeholders.
    /// </summary>
    private static void LoadFixture() => TableStores.LoadFixtures(
        ("English", """
            {"schema": "DTSys_Localization", "rows": [
              {"Key": "Greet", "Value": "Hello {0}, level {1}"},
              {"Key": "Plain", "Value": "Tap"},
              {"Key": "Brace", "Value": "50% {off"},
              {"Key": "Blank", "Value": ""}
            ]}
            """),
        ("DTSys_Code", TableStores.Rows(
            """{"Id": 10001, "Name": "Plain"}""",
            """{"Id": 10002, "Name": ""}""",
            """{"Id": 10003, "Name": "Missing.Key"}""",
            """{"Id": 10004, "Name": "Greet"}""")));

    /// <summary>
    /// Each row holds a key, its arguments and the expected text. Null means the key was not found,
    /// which differs from Blank, whose text is empty. The short-argument and stray-brace rows
    /// matter because string.Format throws on them, while the lookup must return the raw text.
    /// </summary>
    public static TheoryData<string, object[], string?> Texts => new()
    {
        { "Greet", new object[] { "Ann", 3 }, "Hello Ann, level 3" },
        { "Greet", new object[] { 1.5 }, "Hello {0}, level {1}" },  // an argument short: the text as it stands
        { "Greet", Array.Empty<object>(), "Hello {0}, level {1}" }, // placeholders without arguments
        { "Brace", new object[] { "x" }, "50% {off" },               // a stray brace
        { "Brace", Array.Empty<object>(), "50% {off" },
        { "Plain", Array.Empty<object>(), "Tap" },
        { "Blank", Array.Empty<object>(), "" },
        { "Missing", Array.Empty<object>(), null },                 // not the key
        { "greet", new object[] { "Ann", 3 }, null },               // keys are exact
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_key_gives_its_text_formatted_with_the_arguments(string key, object[] args, string? expected)
    {
        LoadFixture();
        var manager = new LocalizationManager();
        Assert.Equal(expected, manager.GetString(key, args));
    }

    /// <summary>
    /// The lookup runs from code to row name to text. A missing row or an empty name gives an empty
    /// string, but a name without a text gives null, so callers can meet both.
    /// </summary>
    [Fact]
    public void A_system_code_reads_its_key_text_with_no_arguments()
    {
        LoadFixture();
        var manager = new LocalizationManager();
        Assert.Equal("Tap", manager.GetLanguageString(10001));
        Assert.Equal("", manager.GetLanguageString(10002));       // no name
        Assert.Null(manager.GetLanguageString(10003));            // its key is not in the table
        Assert.Equal("", manager.GetLanguageString(42));          // no row
        Assert.Equal("Hello {0}, level {1}", manager.GetLanguageString(10004));

        // SysDataManager must give the same answers for the same codes, including the difference
        // between empty and null.
        var sys = new SysDataManager();
        Assert.Equal("", sys.GetSysCodeContent(42));
        Assert.Equal("Tap", sys.GetSysCodeContent(10001));
        Assert.Null(sys.GetSysCodeContent(10003));
        Assert.Equal("Hello {0}, level {1}", sys.GetSysCodeContent(10004));
    }

    [Theory]
    [InlineData("Chinese", "点击开始")]
    [InlineData("ChineseTraditional", "點擊開始")]
    [InlineData("English", "Tap to start")]
    [InlineData("Portuguese", "Toque para começar")]
    public void Every_system_code_has_a_text_in_every_shipped_language(string language, string clickStart)
    {
        TableStores.Load(TableStores.Shipped.Value, language);
        var manager = new LocalizationManager();
        foreach (var row in new DTSys_CodeList().GetList())
            Assert.False(string.IsNullOrEmpty(manager.GetLanguageString(row.Id)), $"{language}: code {row.Id} ({row.Name})");
        // One known text per language catches the wrong language being loaded, which the check for
        // empty texts would let through.
        Assert.Equal(clickStart, manager.GetLanguageString(SysCode.Click_Start));
    }
}

[Collection(TableStoresCollection.Name)]
public class SysDataManagerTests
{
    [Fact]
    public void Web_requests_sign_with_the_server_time_of_the_channel_configuration()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld(pastPreload: false);
        var sys = GameEntry.Data.SysDataManager;
        sys.CurrChannelConfig!.ServerTime = 1_000_000;
        // At 60 frames a second, 130 frames are about 2.17 s, of which only the two whole seconds
        // are added.
        world.Frames(130);
        Assert.Equal(1_000_002L, sys.CurrServerTime);
        Assert.Equal(sys.CurrServerTime, GameEntry.Http.CurrServerTime());
    }

    /// <summary>
    /// The elapsed 90.7 s must be cut to 90, not rounded to 91. The last row has no configuration
    /// at all, and its server time then counts from 0.
    /// </summary>
    [Theory]
    [InlineData(0L, true, 90L)]
    [InlineData(1_700_000_000L, true, 1_700_000_090L)]
    [InlineData(0L, false, 90L)]
    public void The_server_time_counts_whole_seconds_since_start(long serverTime, bool withConfig, long expected)
    {
        // The frame clock is static, so it is reset before the test for a start at 0 and again in
        // the finally block, so that later tests do not inherit 90 s.
        FrameDriver.ResetWorld();
        try
        {
            var sys = new SysDataManager();
            Assert.NotNull(sys.CurrChannelConfig); // made empty with the holder
            Assert.Equal(0L, sys.CurrChannelConfig!.ServerTime);
            if (withConfig) sys.CurrChannelConfig = new ChannelConfigEntity { ServerTime = serverTime };
            else sys.CurrChannelConfig = null;
            Assert.Equal(serverTime, sys.CurrServerTime);
            for (int i = 0; i < 907; i++) FrameDriver.RunFrame(0.1);
            // Adding 0.1 over 907 frames is not exact in binary, hence a range around 90.7.
            Assert.InRange(Time.UnscaledTimeDouble, 90.69, 90.71);
            Assert.Equal(expected, sys.CurrServerTime);
        }
        finally
        {
            FrameDriver.ResetWorld();
        }
    }
}
