namespace Engine;

/// <summary>
/// A typeface for labels: TrueType or TrueType-collection bytes from a bundle or a file, or the built-in font
/// (Latin only). <see cref="Default"/> is a system font with CJK glyphs where one is installed.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Places where a font with CJK glyphs is commonly installed, checked in order.</summary>
    public static readonly IReadOnlyList<string> CjkFontCandidates =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "C:/Windows/Fonts/msyh.ttc",
        "C:/Windows/Fonts/simhei.ttf",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    private static Font? s_default;
    private static Font? s_builtin;
    private byte[]? m_Data;

    /// <param name="data">TrueType (.ttf) or collection (.ttc) bytes; kept, not copied.</param>
    public Font(byte[] data)
    {
        m_Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    private Font(string? filePath, bool builtin)
    {
        FilePath = filePath;
        IsBuiltin = builtin;
    }

    /// <summary>The file the bytes are read from on first use, when the font was made from a path.</summary>
    public string? FilePath { get; }

    /// <summary>True for the renderer's built-in font, which has no CJK glyphs.</summary>
    public bool IsBuiltin { get; }

    /// <summary>The built-in font.</summary>
    public static Font Builtin => s_builtin ??= new Font(null, true);

    /// <summary>The font labels use when they name none: the first installed CJK font, else the built-in one.</summary>
    public static Font Default
    {
        get
        {
            if (s_default != null) return s_default;
            var path = FindSystemCjkFont();
            return s_default = path != null ? FromFile(path) : Builtin;
        }
    }

    /// <summary>A font read from <paramref name="path"/> when first drawn; a missing or broken file draws with the built-in font.</summary>
    public static Font FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Font(path, false);
    }

    /// <summary>The first file of <see cref="CjkFontCandidates"/> that exists, or null.</summary>
    public static string? FindSystemCjkFont()
    {
        foreach (var p in CjkFontCandidates)
        {
            try
            {
                if (File.Exists(p)) return p;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>The font bytes, reading the file on first use; null for the built-in font or an unreadable file.</summary>
    public byte[]? GetData()
    {
        if (m_Data != null || IsBuiltin || FilePath == null) return m_Data;
        try
        {
            m_Data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font '{FilePath}' cannot be read ({e.Message}); the built-in font is used");
            m_Data = [];
        }
        return m_Data;
    }

    protected override void OnUnloaded() => m_Data = [];

    public override string ToString() => IsBuiltin ? "Font (built-in)" : $"Font '{(FilePath ?? Name)}'";
}
