using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder.Templates;

/// <summary>
/// Expands shared parts in templates and scenes before they are packed, so a rig or a gun body is written once.
/// An object of the tree may say
/// <code>
/// { "include": "rig/Humanoid",                       // assets/templates/rig/Humanoid.part.json
///   "params": { "cloth": "#2E4A7A", "height": 1.1 },  // fill the part's "$cloth", "$height" values
///   "attach": { "Bip001 Head": [ OBJECT, ... ] },     // extra children under a named object of the part
///   "name": ..., "position": ..., "components": [...], "children": [...] }
/// </code>
/// A part file is <c>{ "params": { NAME: DEFAULT, ... }, "root": OBJECT }</c>; a string value that is exactly
/// "$NAME" anywhere in the part is replaced by the parameter's value (any JSON value), and "$NAME" inside a longer
/// string by its text. The including object's own properties win over the part root's; its components and children
/// come after the part's. A part's <c>{"ref": PATH}</c> values start at its root's own name and follow the name the
/// including object gives the root (a part is included as a tree's root). Parts may include parts. Every fault names
/// the file and what is wrong.
/// </summary>
public sealed class TemplateExpander
{
    /// <summary>Folder of the part files inside the assets folder; it is not packed itself.</summary>
    public const string PartsFolder = "templates";
    public const string PartSuffix = ".part.json";

    private static readonly JsonDocumentOptions s_DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonNodeOptions s_NodeOptions = new();

    private readonly string m_Assets;
    private readonly Dictionary<string, JsonObject> m_Parts = new(StringComparer.Ordinal);

    public TemplateExpander(string assetsFolder) => m_Assets = assetsFolder;

    /// <summary>Whether a tree source uses any part (cheap test on the raw bytes).</summary>
    public static bool UsesParts(byte[] source) => source.AsSpan().IndexOf("\"include\""u8) >= 0;

    /// <summary>The source with every include expanded, as UTF-8 JSON; unchanged bytes when nothing is included.</summary>
    public byte[] Expand(string rel, byte[] source)
    {
        if (!UsesParts(source)) return source;
        JsonNode? root = Parse(rel, source);
        var stack = new List<string>();
        root = ExpandNode(root, rel, stack, new List<string>());
        return Encoding.UTF8.GetBytes(root!.ToJsonString());
    }

    private static JsonNode? Parse(string file, byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes, s_NodeOptions, s_DocOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON: {e.Message}");
        }
    }

    /// <param name="path">Names of the objects whose children are being expanded, outermost first: where a part lands.</param>
    private JsonNode? ExpandNode(JsonNode? node, string file, List<string> stack, List<string> path)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.ContainsKey("include")) return ExpandInclude(obj, file, stack, path);
                foreach (string key in obj.Select(p => p.Key).ToArray())
                {
                    JsonNode? child = obj[key];
                    // the children of an object sit one level deeper
                    bool deeper = key == "children" && obj["name"] is JsonValue;
                    if (deeper) path.Add(ObjectName(obj));
                    JsonNode? expanded = ExpandNode(child, file, stack, path);
                    if (deeper) path.RemoveAt(path.Count - 1);
                    if (!ReferenceEquals(child, expanded)) obj[key] = expanded;
                }
                return obj;
            case JsonArray arr:
                for (int i = 0; i < arr.Count; i++)
                {
                    JsonNode? child = arr[i];
                    JsonNode? expanded = ExpandNode(child, file, stack, path);
                    if (!ReferenceEquals(child, expanded)) arr[i] = expanded;
                }
                return arr;
            default:
                return node;
        }
    }

    private JsonObject ExpandInclude(JsonObject user, string file, List<string> stack, List<string> path)
    {
        string where = ObjectName(user);
        if (user["include"] is not JsonValue iv || !iv.TryGetValue(out string? partName) || string.IsNullOrWhiteSpace(partName))
            throw new ContentException($"{file}: object '{where}': \"include\" needs the name of a part under {PartsFolder}/");
        if (stack.Contains(partName))
            throw new ContentException($"{file}: parts include each other in a circle: {string.Join(" -> ", stack)} -> {partName}");

        JsonObject part = LoadPart(partName, file, where);
        var defaults = part["params"] as JsonObject;
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (defaults != null) foreach (var p in defaults) values[p.Key] = p.Value;
        if (user["params"] is JsonObject given)
        {
            foreach (var p in given)
            {
                if (!values.ContainsKey(p.Key))
                    throw new ContentException($"{file}: object '{where}': part '{partName}' has no parameter \"{p.Key}\"");
                values[p.Key] = p.Value;
            }
        }
        else if (user["params"] != null)
        {
            throw new ContentException($"{file}: object '{where}': \"params\" must be an object");
        }

        // a fresh copy of the part, its parameters filled, its own includes expanded
        JsonNode? copy = Substitute(part["root"]!.DeepClone(), values, PartFile(partName), partName);
        stack.Add(partName);
        var result = (JsonObject)ExpandNode(copy, PartFile(partName), stack, new List<string>())!;
        stack.RemoveAt(stack.Count - 1);
        // the part's own references are written from its root's name; they follow the name the includer gives it
        // and, for a part included below the top of the tree, the path of the objects above it
        string partRoot = ObjectName(result);
        string placed = user["name"] is JsonValue nv && nv.TryGetValue(out string? newName) ? newName : partRoot;
        string fullName = path.Count == 0 ? placed : string.Join("/", path) + "/" + placed;
        if (fullName != partRoot) RenameRefs(result, partRoot, fullName);
        path.Add(placed);

        foreach (var p in user.ToArray())
        {
            switch (p.Key)
            {
                case "include": case "params": case "attach": break;
                case "components": case "children":
                    if (p.Value is not JsonArray extra) throw new ContentException($"{file}: object '{where}': \"{p.Key}\" must be an array");
                    var list = result[p.Key] as JsonArray;
                    if (list == null) result[p.Key] = list = new JsonArray();
                    foreach (JsonNode? item in extra.ToArray())
                    {
                        extra.Remove(item);
                        if (p.Key == "children") list.Add(ExpandNode(item, file, stack, path));
                        else
                        {
                            path.RemoveAt(path.Count - 1);
                            list.Add(ExpandNode(item, file, stack, path));
                            path.Add(placed);
                        }
                    }
                    break;
                default:
                    user.Remove(p.Key);
                    path.RemoveAt(path.Count - 1);
                    result[p.Key] = ExpandNode(p.Value, file, stack, path);
                    path.Add(placed);
                    break;
            }
        }

        if (user["attach"] is JsonObject attach)
        {
            foreach (var p in attach.ToArray())
            {
                JsonObject? target = FindByName(result, p.Key);
                if (target == null)
                    throw new ContentException($"{file}: object '{where}': \"attach\" names '{p.Key}', which part '{partName}' does not have");
                if (p.Value is not JsonArray objects)
                    throw new ContentException($"{file}: object '{where}': attach '{p.Key}' must be an array of objects");
                var kids = target["children"] as JsonArray;
                if (kids == null) target["children"] = kids = new JsonArray();
                int depth = path.Count;
                AppendPathBelow(result, target, path);
                foreach (JsonNode? item in objects.ToArray())
                {
                    objects.Remove(item);
                    kids.Add(ExpandNode(item, file, stack, path));
                }
                path.RemoveRange(depth, path.Count - depth);
            }
        }
        else if (user["attach"] != null)
        {
            throw new ContentException($"{file}: object '{where}': \"attach\" must be an object of object names");
        }
        path.RemoveAt(path.Count - 1);
        return result;
    }

    /// <summary>Adds the names of the objects below <paramref name="root"/> down to <paramref name="target"/>, the target included; false when it is not there.</summary>
    private static bool AppendPathBelow(JsonObject root, JsonObject target, List<string> path)
    {
        if (ReferenceEquals(root, target)) return true;
        if (root["children"] is not JsonArray kids) return false;
        foreach (JsonNode? k in kids)
        {
            if (k is not JsonObject o) continue;
            path.Add(ObjectName(o));
            if (AppendPathBelow(o, target, path)) return true;
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }

    /// <summary>Every <c>{"ref": PATH}</c> under <paramref name="node"/> that starts at <paramref name="from"/> now starts at <paramref name="to"/>.</summary>
    private static void RenameRefs(JsonNode? node, string from, string to)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["ref"] is JsonValue rv && rv.TryGetValue(out string? path)
                    && (path == from || path.StartsWith(from + "/", StringComparison.Ordinal)))
                    obj["ref"] = to + path[from.Length..];
                foreach (var p in obj) RenameRefs(p.Value, from, to);
                break;
            case JsonArray arr:
                foreach (JsonNode? item in arr) RenameRefs(item, from, to);
                break;
        }
    }

    private string PartFile(string partName) => PartsFolder + "/" + partName + PartSuffix;

    private JsonObject LoadPart(string partName, string file, string where)
    {
        if (m_Parts.TryGetValue(partName, out JsonObject? cached)) return cached;
        string rel = PartFile(partName);
        if (partName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(partName) || partName.Contains('\\'))
            throw new ContentException($"{file}: object '{where}': part name '{partName}' must be a plain path under {PartsFolder}/");
        string full = Path.Combine(m_Assets, PartsFolder, partName + PartSuffix);
        if (!File.Exists(full)) throw new ContentException($"{file}: object '{where}': part '{partName}' does not exist ({rel})");
        if (Parse(rel, File.ReadAllBytes(full)) is not JsonObject part || part["root"] is not JsonObject)
            throw new ContentException($"{rel}: a part needs a \"root\" object");
        if (part["params"] != null && part["params"] is not JsonObject)
            throw new ContentException($"{rel}: \"params\" must be an object of defaults");
        m_Parts[partName] = part;
        return part;
    }

    private static JsonNode? Substitute(JsonNode? node, Dictionary<string, JsonNode?> values, string partFile, string partName)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (string key in obj.Select(p => p.Key).ToArray())
                {
                    JsonNode? child = obj[key];
                    JsonNode? filled = Substitute(child, values, partFile, partName);
                    if (!ReferenceEquals(child, filled)) obj[key] = filled;
                }
                return obj;
            case JsonArray arr:
                for (int i = 0; i < arr.Count; i++)
                {
                    JsonNode? child = arr[i];
                    JsonNode? filled = Substitute(child, values, partFile, partName);
                    if (!ReferenceEquals(child, filled)) arr[i] = filled;
                }
                return arr;
            case JsonValue v when v.TryGetValue(out string? s) && s.Contains('$'):
                if (s.Length > 1 && s[0] == '$' && IsName(s.AsSpan(1)))
                {
                    if (!values.TryGetValue(s[1..], out JsonNode? value))
                        throw new ContentException($"{partFile}: \"{s}\" is not a parameter of part '{partName}'");
                    return value?.DeepClone();
                }
                return JsonValue.Create(FillText(s, values, partFile, partName));
            default:
                return node;
        }
    }

    private static string FillText(string s, Dictionary<string, JsonNode?> values, string partFile, string partName)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '$') { sb.Append(s[i]); continue; }
            int end = i + 1;
            while (end < s.Length && (char.IsLetterOrDigit(s[end]) || s[end] == '_')) end++;
            if (end == i + 1) { sb.Append('$'); continue; }
            string name = s[(i + 1)..end];
            if (!values.TryGetValue(name, out JsonNode? value))
                throw new ContentException($"{partFile}: \"${name}\" is not a parameter of part '{partName}'");
            sb.Append(value is JsonValue jv && jv.TryGetValue(out string? text) ? text : value?.ToJsonString());
            i = end - 1;
        }
        return sb.ToString();
    }

    private static bool IsName(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return s.Length > 0;
    }

    private static string ObjectName(JsonObject obj)
        => obj["name"] is JsonValue v && v.TryGetValue(out string? n) ? n : "(unnamed)";

    /// <summary>The first object named <paramref name="name"/> in the tree, depth first, the root included.</summary>
    public static JsonObject? FindByName(JsonObject root, string name)
    {
        if (ObjectName(root) == name) return root;
        if (root["children"] is not JsonArray kids) return null;
        foreach (JsonNode? k in kids)
        {
            if (k is JsonObject o && FindByName(o, name) is { } found) return found;
        }
        return null;
    }
}
