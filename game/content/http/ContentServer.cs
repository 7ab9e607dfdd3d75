using System.Text;

namespace Kalmir;

/// <summary>
/// The content server's base address, from the settings' general parameter "ContentServerUrl" (always ending with
/// "/"). A file's address is the base followed by its relative name, each "/"-separated name escaped.
/// </summary>
public static class ContentServer
{
    public const string UrlKey = "ContentServerUrl";

    private static ParamsSettings? s_ReadFrom;
    private static string s_BaseUrl = "";

    public static string RealSourceUrl
    {
        get
        {
            ParamsSettings settings = GameEntry.ParamsSettings;
            if (!ReferenceEquals(settings, s_ReadFrom))
            {
                string url = settings.GetGeneralParamData(UrlKey).Trim();
                s_BaseUrl = url.Length == 0 || url.EndsWith('/') ? url : url + "/";
                s_ReadFrom = settings;
            }
            return s_BaseUrl;
        }
    }

    /// <summary>The server address of a relative file name such as "download/datatable.assetbundle".</summary>
    public static string GetUrl(string relativeName)
    {
        ArgumentNullException.ThrowIfNull(relativeName);
        var url = new StringBuilder(RealSourceUrl, RealSourceUrl.Length + relativeName.Length + 8);
        int start = 0;
        while (true)
        {
            int slash = relativeName.IndexOf('/', start);
            int end = slash < 0 ? relativeName.Length : slash;
            url.Append(Uri.EscapeDataString(relativeName.Substring(start, end - start)));
            if (slash < 0) break;
            url.Append('/');
            start = slash + 1;
        }
        return url.ToString();
    }
}
