using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept as one JSON file in the writable folder.
/// Values live in memory; <see cref="Save"/> writes them through a temp file and a rename, so a crash
/// leaves either the old file or the new one; the file it replaces stays as the backup (name and ".bak").
/// A file that cannot be read, or holds entries that cannot, is moved aside whole (kept under a new name,
/// see <see cref="CorruptFileKeptAs"/>): its readable entries are kept, and when none could be read the
/// backup is read instead (<see cref="RecoveredFromBackup"/>).
/// Keys are compared ordinally and may hold any characters, leading spaces included.
/// Thread safety: every member takes one lock, so worker threads may read and write; the file is
/// written on the calling thread.
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "prefs.json";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";
    public const int FormatVersion = 1;

    /// <summary>Suffix of the copy the previous save left: read when the current file is damaged or gone.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>A larger file is not read (no save of ours comes near it): it is kept aside.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Seconds between the first unsaved change and the write done by <see cref="Update"/>.</summary>
    public const double DefaultAutoSaveDelay = 2.0;

    private enum Kind : byte { Int, Float, String }

    private struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public string? Text;
    }

    private readonly object m_Lock = new();
    private readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);
    private bool m_Dirty;
    private double m_DirtySince = -1;

    public Preferences(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at load time was moved; null when the file was sound or absent.</summary>
    public string? CorruptFileKeptAs { get; private set; }

    /// <summary>Why the file found at load time was refused; null when it was sound or absent.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The values came from the backup because the file was damaged or missing.</summary>
    public bool RecoveredFromBackup { get; private set; }

    public string BackupPath => FilePath + BackupSuffix;

    public double AutoSaveDelay { get; set; } = DefaultAutoSaveDelay;

    public bool IsDirty
    {
        get { lock (m_Lock) return m_Dirty; }
    }

    public int Count
    {
        get { lock (m_Lock) return m_Entries.Count; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Entries.ContainsKey(key);
    }

    /// <summary>The stored int; <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            return m_Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    /// <summary>The stored float; <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            return m_Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    /// <summary>The stored string; <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            return m_Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry { Kind = Kind.Int, Int = value });

    public void SetFloat(string key, float value) => Set(key, new Entry { Kind = Kind.Float, Float = value });

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry { Kind = Kind.String, Text = value });
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            if (m_Entries.Remove(key))
            {
                m_Dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            if (m_Entries.Count > 0)
            {
                m_Entries.Clear();
                m_Dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the values when anything changed since the last write (or since load).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot
    /// be written; the previous file is then left as it was and the values stay unsaved.
    /// </summary>
    public void Save()
    {
        lock (m_Lock)
        {
            if (!m_Dirty)
            {
                return;
            }
            WriteFile(Serialise());
            m_Dirty = false;
            m_DirtySince = -1;
        }
    }

    /// <summary>
    /// Called once per frame with the unscaled time in seconds: saves when values have been unsaved for
    /// <see cref="AutoSaveDelay"/> seconds. Does nothing (and allocates nothing) while clean.
    /// Returns false when a due write failed (it is tried again after the next delay).
    /// </summary>
    public bool Update(double unscaledTime)
    {
        lock (m_Lock)
        {
            if (!m_Dirty)
            {
                return true;
            }
            if (m_DirtySince < 0)
            {
                m_DirtySince = unscaledTime;
                return true;
            }
            if (unscaledTime - m_DirtySince < AutoSaveDelay)
            {
                return true;
            }
            try
            {
                Save();
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                m_DirtySince = unscaledTime;
                return false;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            m_Entries[key] = entry;
            m_Dirty = true;
        }
    }

    private enum ReadOutcome { Absent, Sound, Partial, Unreadable }

    private void Load()
    {
        // A temp file left by an interrupted write was never renamed, so it is not the current data.
        TryDelete(FilePath + TempSuffix);

        ReadOutcome outcome = Read(FilePath, m_Entries, out string? error);
        if (outcome == ReadOutcome.Sound)
        {
            return;
        }
        if (outcome != ReadOutcome.Absent)
        {
            LoadError = error;
            CorruptFileKeptAs = MoveAside(FilePath);
            // what was readable is written back at the next save
            m_Dirty = true;
        }
        if (outcome == ReadOutcome.Partial && m_Entries.Count > 0)
        {
            return;
        }
        // nothing usable in the file: the copy the previous save left behind
        m_Entries.Clear();
        var fromBackup = new Dictionary<string, Entry>(StringComparer.Ordinal);
        ReadOutcome backup = Read(BackupPath, fromBackup, out string? backupError);
        if (backup is ReadOutcome.Sound or ReadOutcome.Partial && fromBackup.Count > 0)
        {
            foreach (KeyValuePair<string, Entry> pair in fromBackup)
            {
                m_Entries[pair.Key] = pair.Value;
            }
            RecoveredFromBackup = true;
            m_Dirty = true;
            LoadError ??= "file missing; read the backup";
        }
        else if (backup == ReadOutcome.Unreadable && outcome == ReadOutcome.Absent)
        {
            LoadError = "backup: " + backupError;
        }
    }

    private static ReadOutcome Read(string path, Dictionary<string, Entry> into, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                error = "a folder stands where the file should be";
                return ReadOutcome.Unreadable;
            }
            if (!File.Exists(path))
            {
                return ReadOutcome.Absent;
            }
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"size {length} bytes is over the {MaxFileBytes} byte cap");
                return ReadOutcome.Unreadable;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return ReadOutcome.Absent;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "cannot be read: " + ex.Message;
            return ReadOutcome.Unreadable;
        }
        return Parse(bytes, into, out error);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static ReadOutcome Parse(byte[] bytes, Dictionary<string, Entry> into, out string? error)
    {
        error = null;
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith(Utf8Bom))
        {
            text = text[3..];
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "root is not an object";
                return ReadOutcome.Unreadable;
            }
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version) || version != FormatVersion)
            {
                error = "missing or unknown format";
                return ReadOutcome.Unreadable;
            }
            if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Array)
            {
                error = "missing entries";
                return ReadOutcome.Unreadable;
            }
            int bad = 0;
            foreach (JsonElement item in entries.EnumerateArray())
            {
                string? itemError;
                try
                {
                    itemError = ParseEntry(item, into);
                }
                catch (InvalidOperationException ex)
                {
                    // text that is not UTF-8
                    itemError = ex.Message;
                }
                if (itemError != null)
                {
                    error ??= itemError;
                    bad++;
                }
            }
            if (bad == 0)
            {
                return ReadOutcome.Sound;
            }
            error = string.Create(CultureInfo.InvariantCulture, $"{bad} unreadable entries (first: {error})");
            return ReadOutcome.Partial;
        }
        catch (JsonException ex)
        {
            error = "not valid JSON: " + ex.Message;
            return ReadOutcome.Unreadable;
        }
        catch (InvalidOperationException ex)
        {
            error = "not valid text: " + ex.Message;
            return ReadOutcome.Unreadable;
        }
    }

    private static string? ParseEntry(JsonElement item, Dictionary<string, Entry> into)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return "entry is not an object";
        }
        string? key = ReadText(item, "key");
        if (key == null)
        {
            return "entry without key";
        }
        if (!item.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String)
        {
            return "entry without type";
        }
        var entry = new Entry();
        switch (type.GetString())
        {
            case "int":
                if (!item.TryGetProperty("value", out JsonElement iv) || iv.ValueKind != JsonValueKind.Number
                    || !iv.TryGetInt32(out entry.Int))
                {
                    return "bad int value";
                }
                entry.Kind = Kind.Int;
                break;
            case "float":
                if (!item.TryGetProperty("value", out JsonElement fv) || !TryReadFloat(fv, out entry.Float))
                {
                    return "bad float value";
                }
                entry.Kind = Kind.Float;
                break;
            case "string":
                entry.Text = ReadText(item, "value");
                if (entry.Text == null)
                {
                    return "bad string value";
                }
                entry.Kind = Kind.String;
                break;
            default:
                return "unknown entry type";
        }
        into[key] = entry;
        return null;
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out result);
        }
        if (value.ValueKind == JsonValueKind.String)
        {
            // Non-finite values are written as text, JSON having no number for them.
            switch (value.GetString())
            {
                case "NaN": result = float.NaN; return true;
                case "Infinity": result = float.PositiveInfinity; return true;
                case "-Infinity": result = float.NegativeInfinity; return true;
            }
        }
        result = 0f;
        return false;
    }

    // Text that is not valid UTF-16 (a lone surrogate) cannot be written as a JSON string, so it is
    // stored as base64 of its UTF-16 code units under the name with "16" appended.
    private static string? ReadText(JsonElement item, string name)
    {
        if (item.TryGetProperty(name, out JsonElement plain))
        {
            return plain.ValueKind == JsonValueKind.String ? plain.GetString() : null;
        }
        if (item.TryGetProperty(name + "16", out JsonElement raw) && raw.ValueKind == JsonValueKind.String
            && raw.TryGetBytesFromBase64(out byte[]? units) && units.Length % 2 == 0)
        {
            char[] chars = new char[units.Length / 2];
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)(units[2 * i] | (units[2 * i + 1] << 8));
            }
            return new string(chars);
        }
        return null;
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string text)
    {
        if (IsValidUtf16(text))
        {
            writer.WriteString(name, text);
            return;
        }
        byte[] units = new byte[text.Length * 2];
        for (int i = 0; i < text.Length; i++)
        {
            units[2 * i] = (byte)text[i];
            units[2 * i + 1] = (byte)(text[i] >> 8);
        }
        writer.WriteBase64String(name + "16", units);
    }

    private static bool IsValidUtf16(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private byte[] Serialise()
    {
        var keys = new List<string>(m_Entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartArray("entries");
            foreach (string key in keys)
            {
                Entry e = m_Entries[key];
                writer.WriteStartObject();
                WriteText(writer, "key", key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        writer.WriteString("type", "float");
                        if (float.IsFinite(e.Float))
                        {
                            writer.WriteNumber("value", e.Float);
                        }
                        else
                        {
                            writer.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        }
                        break;
                    default:
                        writer.WriteString("type", "string");
                        WriteText(writer, "value", e.Text!);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        string temp = FilePath + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
            {
                // the file being replaced was read or written by this store: it becomes the last good copy
                File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, FilePath, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Renames the file or folder at <paramref name="path"/> to a free "path.corrupt-TIME[-n]" name; null when it cannot be moved.</summary>
    internal static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = path + CorruptSuffix + stamp;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string target = attempt == 0 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target))
            {
                continue;
            }
            try
            {
                if (Directory.Exists(path))
                {
                    Directory.Move(path, target);
                }
                else
                {
                    File.Move(path, target, overwrite: false);
                }
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target))
            {
                // Taken between the check and the move; try the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next load or save tries again.
        }
    }
}
