/*
 * Checks the device facts the engine reports: a lasting identifier, the system language and the
 * model name. The identifier lives in a file inside the given folder, so each test uses its own
 * TempFolder, and building a second DeviceInfo on that folder stands for a restart. Language and
 * culture name come from the culture passed in, which keeps those cases independent of the machine
 * running them.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Engine.Tests.Storage;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void DeviceIdIsCreatedOnceAndKeptPerFolder()
    {
        string first = new DeviceInfo(m_Folder.Path).DeviceId;
        // The accepted form is exactly 32 lowercase hexadecimal digits.
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, new DeviceInfo(m_Folder.Path).DeviceId);

        using var other = new TempFolder();
        Assert.NotEqual(first, new DeviceInfo(other.Path).DeviceId);
    }

    /// <summary>
    /// The last case has the right length but uppercase letters, so it counts as unreadable and is
    /// replaced as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-an-id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void UnreadableIdFileIsReplacedByANewId(string content)
    {
        string path = m_Folder.File(DeviceInfo.DeviceIdFileName);
        File.WriteAllText(path, content);

        string id = DeviceInfo.ReadOrCreateDeviceId(m_Folder.Path);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(path).Trim());
        // Reading again must give the replacement, which shows that it was stored and not made
        // anew for each call.
        Assert.Equal(id, DeviceInfo.ReadOrCreateDeviceId(m_Folder.Path));
    }

    [Fact]
    public void ConcurrentFirstRunsAgreeOnOneId()
    {
        var ids = new ConcurrentBag<string>();
        // Sixteen calls race to create the file. The losers must return the winner's identifier,
        // not the one they would have written.
        Parallel.For(0, 16, _ => ids.Add(DeviceInfo.ReadOrCreateDeviceId(m_Folder.Path)));

        Assert.Single(ids.Distinct());
        Assert.Equal(ids.First(), File.ReadAllText(m_Folder.File(DeviceInfo.DeviceIdFileName)).Trim());
        // Only the identifier file may remain, so a racing call must not leave a temporary file
        // behind.
        Assert.Single(Directory.GetFiles(m_Folder.Path));
    }

    /// <summary>
    /// For Chinese, a script in the name outweighs the region: zh-Hans-HK is simplified although
    /// zh-HK is traditional. Bare zh names neither and stays plain Chinese. Other languages ignore
    /// the region, and unlisted ones or the invariant culture give Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("pt-PT", SystemLanguage.Portuguese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void LanguageFollowsTheCulture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));
        var info = new DeviceInfo(m_Folder.Path, CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, info.SystemLanguage);
        Assert.Equal(culture, info.SystemCultureName);
    }

    [Fact]
    public void DeviceModelIsOneShortLine()
    {
        string model = new DeviceInfo(m_Folder.Path).DeviceModel;
        Assert.False(string.IsNullOrWhiteSpace(model));
        Assert.InRange(model.Length, 1, 128);
        // A control character, such as a line break read from a system source, would split the
        // model over several lines.
        Assert.DoesNotContain(model, char.IsControl);
        Assert.Equal(model, new DeviceInfo(m_Folder.Path).DeviceModel);
    }
}
