namespace Engine;

/// <summary>The writable folder cannot be used (a file, a device, a path under a file, no write access); the message says which and why.</summary>
public sealed class DataDirException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>Where the writable folder came from.</summary>
public enum DataDirSource
{
    /// <summary>The user's local application data folder.</summary>
    UserData,
    /// <summary>The <see cref="AppPaths.DataDirVariable"/> environment variable.</summary>
    Environment,
    /// <summary>The program's <c>--data-dir</c> argument.</summary>
    CommandLine,
}

/// <summary>
/// The two folders the program uses: the writable folder (saved data, preferences, downloaded content)
/// and the packaged read-only folder shipped next to the program. Immutable; safe on any thread.
/// </summary>
public sealed class AppPaths
{
    public const string DataDirVariable = "GAME_DATA_DIR";
    public const string DataDirArgument = "--data-dir";
    public const string PackagedFolderName = "Packaged";

    /// <summary>Subfolder of the writable folder that holds downloaded content and nothing else.</summary>
    public const string ContentFolderName = "content";

    private AppPaths(string writable, DataDirSource source, string packaged)
    {
        WritableFolder = writable;
        WritableSource = source;
        PackagedFolder = packaged;
    }

    /// <summary>Absolute path of the writable folder; exists once <see cref="Resolve"/> returns.</summary>
    public string WritableFolder { get; }

    public DataDirSource WritableSource { get; }

    /// <summary>
    /// Where downloaded bundles and their work files go, under names the content server lists: nothing of the
    /// player's (preferences, device id, version list) lies here, so no listed name can reach those.
    /// </summary>
    public string ContentFolder => Path.Combine(WritableFolder, ContentFolderName);

    /// <summary>Absolute path of the packaged read-only folder (it may be missing, for example in tests).</summary>
    public string PackagedFolder { get; }

    /// <summary>
    /// Picks the writable folder: <paramref name="commandLineDataDir"/> (the value the program parsed after
    /// <c>--data-dir</c>) when given, else the <see cref="DataDirVariable"/> environment variable when set and
    /// not blank, else LocalApplicationData/<paramref name="appFolderName"/>. Relative overrides are taken
    /// from the current directory. The folder is created and a file written and removed in it: a folder that
    /// cannot be made or written raises <see cref="DataDirException"/> naming it and where it came from.
    /// The packaged folder is <paramref name="packagedFolder"/> when given, else AppContext.BaseDirectory/Packaged.
    /// <paramref name="readEnvironment"/> replaces the process environment (tests).
    /// </summary>
    public static AppPaths Resolve(string appFolderName, string? commandLineDataDir = null,
        string? packagedFolder = null, Func<string, string?>? readEnvironment = null)
    {
        if (string.IsNullOrWhiteSpace(appFolderName) || appFolderName.IndexOfAny(m_FolderNameRefused) >= 0
            || appFolderName == "." || appFolderName == "..")
        {
            throw new ArgumentException("The application folder name must be one plain folder name.", nameof(appFolderName));
        }

        string writable;
        DataDirSource source;
        if (commandLineDataDir != null)
        {
            if (string.IsNullOrWhiteSpace(commandLineDataDir))
            {
                throw new ArgumentException(DataDirArgument + " needs a folder.", nameof(commandLineDataDir));
            }
            writable = Path.GetFullPath(commandLineDataDir);
            source = DataDirSource.CommandLine;
        }
        else
        {
            string? fromEnvironment = (readEnvironment ?? System.Environment.GetEnvironmentVariable)(DataDirVariable);
            if (!string.IsNullOrWhiteSpace(fromEnvironment))
            {
                writable = Path.GetFullPath(fromEnvironment);
                source = DataDirSource.Environment;
            }
            else
            {
                writable = Path.Combine(UserDataRoot(), appFolderName);
                source = DataDirSource.UserData;
            }
        }
        CheckWritable(writable, source);

        string packaged = Path.GetFullPath(packagedFolder ?? Path.Combine(AppContext.BaseDirectory, PackagedFolderName));
        return new AppPaths(writable, source, packaged);
    }

    /// <summary>
    /// Joins a relative path made of "/"-separated names under <paramref name="root"/>, refusing anything that
    /// could leave it: empty text, rooted paths, drive letters, backslashes, empty, "." and ".." segments,
    /// control characters. The resolved path is also checked to lie under the root.
    /// </summary>
    public static bool TryCombineUnder(string root, string relativePath, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relativePath))
        {
            return false;
        }
        if (relativePath[0] == '/' || relativePath.Contains('\\') || relativePath.Contains(':')
            || Path.IsPathRooted(relativePath))
        {
            return false;
        }
        for (int i = 0; i < relativePath.Length; i++)
        {
            if (char.IsControl(relativePath[i]))
            {
                return false;
            }
        }
        int start = 0;
        while (start <= relativePath.Length)
        {
            int end = relativePath.IndexOf('/', start);
            if (end < 0)
            {
                end = relativePath.Length;
            }
            int length = end - start;
            if (length == 0
                || (length == 1 && relativePath[start] == '.')
                || (length == 2 && relativePath[start] == '.' && relativePath[start + 1] == '.'))
            {
                return false;
            }
            start = end + 1;
        }

        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate = Path.GetFullPath(Path.Combine(fullRoot, relativePath));
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        fullPath = candidate;
        return true;
    }

    private static void CheckWritable(string folder, DataDirSource source)
    {
        string from = source switch
        {
            DataDirSource.CommandLine => DataDirArgument,
            DataDirSource.Environment => DataDirVariable,
            _ => "the user's data folder",
        };
        string probe = Path.Combine(folder, ".write-probe-" + System.Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            if (File.Exists(folder)) throw new IOException("it is a file, not a folder");
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataDirException($"cannot use the data folder '{folder}' ({from}): {e.Message}", e);
        }
    }

    private static readonly char[] m_FolderNameRefused = ['/', '\\', ':', '\0'];

    private static string UserDataRoot()
    {
        string root = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData,
            System.Environment.SpecialFolderOption.DoNotVerify);
        // No home folder (some service accounts): the temp folder still lets the program run.
        return string.IsNullOrEmpty(root) ? Path.GetTempPath() : root;
    }
}
