namespace Engine;

/// <summary>
/// Asset names inside bundles: case-sensitive, forward slashes, no leading slash, no empty segments.
/// </summary>
public static class AssetNames
{
    /// <summary>Returns the normal form of <paramref name="name"/>: backslashes become '/', repeated and leading slashes go.
    /// Returns the same string, without allocating, when it is already normal.</summary>
    public static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsNormal(name)) return name;
        var sb = new System.Text.StringBuilder(name.Length);
        bool lastSlash = true; // drops leading slashes
        foreach (char c0 in name)
        {
            char c = c0 == '\\' ? '/' : c0;
            if (c == '/')
            {
                if (lastSlash) continue;
                lastSlash = true;
            }
            else
            {
                lastSlash = false;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsNormal(string name)
    {
        char prev = '/';
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '\\' || (c == '/' && prev == '/')) return false;
            prev = c;
        }
        return true;
    }

    /// <summary>A name is valid when it is non-empty in normal form and does not end with '/'.</summary>
    internal static bool IsValidNormal(string name) => name.Length > 0 && IsNormal(name) && name[^1] != '/';
}
