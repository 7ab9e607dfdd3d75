/*
 * Checks how AppPaths chooses the writable and packaged folders and how it guards paths joined
 * beneath a root. Resolve receives its environment lookup as a delegate, so the tests supply
 * variables without changing the real environment. A command-line folder beats the variable, which
 * beats the user data folder, and the chosen folder exists afterwards. TempFolder holds the paths
 * used, except where the real user data folder is the subject.
 */
namespace Engine.Tests.Storage;

public sealed class AppPathsTests : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    [Theory]
    [InlineData(true, true, DataDirSource.CommandLine)]
    [InlineData(true, false, DataDirSource.CommandLine)]
    [InlineData(false, true, DataDirSource.Environment)]
    public void CommandLineWinsOverEnvironment(bool withArgument, bool withVariable, DataDirSource expected)
    {
        string fromArgument = m_Folder.File("arg");
        string fromVariable = m_Folder.File("env");
        // The lookup answers only for DataDirVariable, so a query for another name gets null, as
        // for an unset variable.
        AppPaths paths = AppPaths.Resolve("GameFolder", withArgument ? fromArgument : null, null,
            name => name == AppPaths.DataDirVariable && withVariable ? fromVariable : null);

        Assert.Equal(expected, paths.WritableSource);
        Assert.Equal(expected == DataDirSource.CommandLine ? fromArgument : fromVariable, paths.WritableFolder);
        Assert.True(Directory.Exists(paths.WritableFolder));
    }

    /// <summary>
    /// An empty or blank variable counts as not set, just like null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void WithoutOverridesTheUserDataFolderIsUsed(string? variable)
    {
        // This test creates a folder in the real user data location, so a unique name keeps it
        // apart from other runs and the finally block removes it.
        string appFolder = "engine-tests-" + Guid.NewGuid().ToString("N");
        AppPaths paths = AppPaths.Resolve(appFolder, null, null, _ => variable);
        try
        {
            // DoNotVerify returns the path even if the folder does not exist. An empty answer
            // means there is no such location, and the temp path is then expected as the root.
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            Assert.Equal(DataDirSource.UserData, paths.WritableSource);
            Assert.Equal(Path.Combine(root.Length > 0 ? root : Path.GetTempPath(), appFolder), paths.WritableFolder);
            Assert.True(Directory.Exists(paths.WritableFolder));
        }
        finally
        {
            Directory.Delete(paths.WritableFolder, recursive: true);
        }
    }

    [Fact]
    public void RelativeDataDirIsMadeAbsoluteAndPackagedFolderDefaultsNextToTheProgram()
    {
        // Resolve must turn this back into the absolute path, measured from the current directory.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, m_Folder.File("rel/data"));
        AppPaths paths = AppPaths.Resolve("GameFolder", relative, null, _ => null);

        Assert.Equal(m_Folder.File("rel/data"), paths.WritableFolder);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, AppPaths.PackagedFolderName), paths.PackagedFolder);
        Assert.Equal(m_Folder.File("pkg"),
            AppPaths.Resolve("GameFolder", relative, m_Folder.File("pkg"), _ => null).PackagedFolder);
    }

    /// <summary>
    /// The folder name must be a single plain name. A blank data folder given as an argument is
    /// refused, whereas a blank environment variable is merely skipped.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("a/b", null)]
    [InlineData("..", null)]
    [InlineData("Game", " ")]
    public void BadNamesAreRefused(string appFolder, string? dataDir)
    {
        Assert.Throws<ArgumentException>(() => AppPaths.Resolve(appFolder, dataDir, null, _ => null));
    }

    /// <summary>
    /// Two dots are refused only as a whole segment, so "a.b/c..d/e" passes. "a/../b" is refused
    /// although it would end up inside the root: the segments themselves are judged, not just where
    /// they lead.
    /// </summary>
    [Theory]
    [InlineData("download/datatable.assetbundle", true)]
    [InlineData("a.b/c..d/e", true)]
    [InlineData("file", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../outside", false)]
    [InlineData("a/../../outside", false)]
    [InlineData("a/../b", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/./b", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("C:/Windows", false)]
    [InlineData("a\nb", false)]
    public void TryCombineUnderKeepsInsideTheRoot(string relative, bool accepted)
    {
        bool ok = AppPaths.TryCombineUnder(m_Folder.Path, relative, out string full);

        Assert.Equal(accepted, ok);
        if (accepted)
        {
            Assert.Equal(Path.Combine(m_Folder.Path, relative.Replace('/', Path.DirectorySeparatorChar)), full);
        }
        else
        {
            // A refused path yields an empty string, so no partly combined path reaches the
            // caller.
            Assert.Equal(string.Empty, full);
        }
    }
}
