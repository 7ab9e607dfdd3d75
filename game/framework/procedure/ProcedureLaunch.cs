/*
 * Startup passes straight through here: entering the procedure asks the manager for the version
 * check. A second path, OnWebAccountInit, unwraps a reply envelope, parses the JSON text inside it
 * and copies the recognised fields onto the current channel configuration before asking for the
 * same change. Its helpers accept loosely typed JSON, and a field they cannot read leaves the
 * configured value as it was.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Kalmir;

/// <summary>The first procedure: goes on to the content version check at once.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureLaunch");
        Manager.ChangeState(ProcedureState.CheckVersion);
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureLaunch");
    }

    /// <summary>
    /// The web account reply (nothing sends its request): its server time, content version and addresses go into the
    /// channel configuration, then the version check follows. A reply that is an error or cannot be read is logged
    /// and changes nothing.
    /// </summary>
    public void OnWebAccountInit(HttpCallBackArgs args)
    {
        if (args.HasError) return;
        JsonDocument doc;
        try
        {
            var ret = RetValue.FromJson(args.Value);
            if (ret.HasError) return;
            doc = JsonDocument.Parse(ret.Value as string ?? "");
        }
        catch (JsonException e)
        {
            Log.Error("web account reply could not be read: " + e.Message);
            return;
        }
        // The elements read below are views into the document, so every value has to be taken out
        // before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            var config = GameEntry.Data.SysDataManager.CurrChannelConfig;
            // TryGetProperty throws on anything but a JSON object, so the kind is tested before
            // any field is looked up.
            if (root.ValueKind != JsonValueKind.Object || config == null)
            {
                Log.Error("web account reply holds no configuration");
                return;
            }
            if (root.TryGetProperty("ServerTime", out var serverTime) && TryLong(serverTime, out long seconds)) config.ServerTime = seconds;
            config.SourceVersion = Text(root, "SourceVersion") ?? config.SourceVersion;
            config.SourceUrl = Text(root, "SourceUrl") ?? config.SourceUrl;
            config.RechargeUrl = Text(root, "RechargeUrl") ?? config.RechargeUrl;
            config.TDAppId = Text(root, "TDAppId") ?? config.TDAppId;
            if (root.TryGetProperty("IsOpenTD", out var open) && TryFlag(open, out bool flag)) config.IsOpenTD = flag;
        }
        Manager.ChangeState(ProcedureState.CheckVersion);
    }

    /// <summary>
    /// A number keeps its literal spelling, so 1.50 gives "1.50"; null tells the caller to keep its
    /// current value.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// Takes 25 or "25"; a fraction such as 1.5 returns false.
    /// </summary>
    private static bool TryLong(JsonElement v, out long value)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt64(out value);
        value = 0;
        return v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The result says whether the element was readable, and value carries the flag itself.
    /// </summary>
    private static bool TryFlag(JsonElement v, out bool value)
    {
        value = false;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: return true;
            // 0 gives false and 2 gives true; a number outside int, such as 0.5, counts as read
            // with false.
            case JsonValueKind.Number: value = v.TryGetInt32(out int n) && n != 0; return true;
            // Accepts "true" or "False" in any casing, but "1" is unreadable here.
            case JsonValueKind.String: return bool.TryParse(v.GetString(), out value);
            default: return false;
        }
    }
}
