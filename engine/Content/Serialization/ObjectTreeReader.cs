/*
 * Builds trees of prototype game objects from JSON text, for a template or a scene. ReadTemplate
 * and ReadScene parse the text, ReadObject creates each object depth first with its components and
 * children, and ConvertCore turns a JSON value into the type of the field it fills. References
 * between objects are queued while the tree is built, and ResolveRefs assigns them at the end, so
 * a reference may name an object that comes later. The type cache and the converters are static
 * and locked; the path table and the queue belong to one reader.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A template or scene file that cannot be loaded; names the file, the object and the field.</summary>
public sealed class ContentFormatException(string file, string objectPath, string? field, string problem)
    : Exception($"{file}: object '{objectPath}'{(field != null ? $", field '{field}'" : "")}: {problem}")
{
    public string File { get; } = file;
    /// <summary>
    /// Empty when the problem concerns the whole file, such as invalid JSON or a missing "root".
    /// </summary>
    public string ObjectPath { get; } = objectPath;
    public string? Field { get; } = field;
}

/// <summary>
/// Reads templates and scenes written as JSON object trees:
/// <c>{"root": OBJECT}</c> for a template, <c>{"objects": [OBJECT, ...]}</c> for a scene, where OBJECT is
/// <c>{"name", "active", "layer", "tag", "position", "rotation" (Euler degrees), "scale", "transform", "components": [{"type": NAME, FIELD: VALUE...}], "children": [OBJECT...]}</c>.
/// A field value may be <c>{"ref": "Root/Child", "component": TYPE}</c> (an object of the same tree) or <c>{"asset": NAME}</c>.
/// </summary>
public sealed class ObjectTreeReader
{
    /// <summary>
    /// Guarded by locking the dictionary itself. A null value records a name that was not found,
    /// but ResolveComponentType does not treat it as a hit.
    /// </summary>
    private static readonly Dictionary<string, Type?> s_types = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by every reader and guarded by locking the dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, object>> s_converters = new();

    private readonly string m_file;
    private readonly Func<string, Type, object?>? m_assets;
    /// <summary>
    /// References met so far in this read; each waits here until the whole tree exists.
    /// </summary>
    private readonly List<PendingRef> m_refs = new();
    /// <summary>
    /// Objects by their path from the root, such as "Root/Child", compared case-sensitively.
    /// ResolveRefs looks up reference targets here.
    /// </summary>
    private readonly Dictionary<string, GameObject> m_byPath = new(StringComparer.Ordinal);

    /// <summary>
    /// Assign stores the found value where the reference was written, and Path names the target.
    /// ObjectPath and Field say where the reference stands, so that an error found after the tree
    /// is built can still point to it.
    /// </summary>
    private readonly record struct PendingRef(Action<object?> Assign, string Path, string? ComponentType, Type FieldType, string ObjectPath, string Field);

    /// <param name="fileName">Named in errors.</param>
    /// <param name="assetResolver">Finds an asset by name and expected type; null when it does not exist.</param>
    public ObjectTreeReader(string fileName, Func<string, Type, object?>? assetResolver = null)
    {
        m_file = fileName;
        m_assets = assetResolver;
    }

    /// <summary>Adds a reader for a field type the engine does not know (for example a game value type).</summary>
    public static void RegisterConverter(Type type, Func<JsonElement, object> convert)
    {
        // A later registration for the same type replaces the earlier one. ConvertCore asks here
        // before its built-in types, so a converter can also override one of those, and it applies
        // to array items and nested fields too.
        lock (s_converters) s_converters[type] = convert;
    }

    /// <summary>Resolves a component type by simple or full name among the loaded assemblies.</summary>
    public static Type? ResolveComponentType(string name)
    {
        lock (s_types)
        {
            // A name that failed before is searched again, so a type can be found once its
            // assembly has been loaded.
            if (s_types.TryGetValue(name, out var cached) && cached != null) return cached;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                // When some types of an assembly cannot be loaded, the exception still carries the
                // others, with null in place of the failed ones. Those that did load stay usable.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                    // A full-name match ends the search at once. A simple-name match is only
                    // remembered, because a later type may still match by full name; among several
                    // simple matches the first one found wins.
                    if (t.FullName == name) return s_types[name] = t;
                    if (t.Name == name) found ??= t;
                }
            }
            s_types[name] = found;
            return found;
        }
    }

    /// <summary>
    /// The parsed document is disposed on return, so a registered converter must not keep the
    /// JsonElement it is given.
    /// </summary>
    public GameObject ReadTemplate(string json)
    {
        using var doc = Parse(json);
        if (!doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            throw new ContentFormatException(m_file, "", null, "a template needs a \"root\" object");
        var go = ReadObject(root, null, "");
        ResolveRefs();
        return go;
    }

    public SceneAsset ReadScene(string json, string sceneName)
    {
        using var doc = Parse(json);
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentFormatException(m_file, "", null, "a scene needs an \"objects\" array");
        var roots = new List<GameObject>();
        // Each top-level object starts with an empty parent path, so its path is its own name.
        // References are resolved once after this loop, which lets them cross from one root object
        // to another.
        foreach (var o in objects.EnumerateArray()) roots.Add(ReadObject(o, null, ""));
        ResolveRefs();
        return new SceneAsset(sceneName, roots);
    }

    private JsonDocument Parse(string json)
    {
        // Comments and trailing commas are accepted, so files may hold more than strict JSON
        // allows.
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentFormatException(m_file, "", null, $"not valid JSON: {e.Message}"); }
    }

    /// <summary>
    /// Works in a fixed order: pick the transform, create the object, register its path, read its
    /// own properties, attach it to the parent, then read components and children. Under parent
    /// path "Root", an object named "Child" gets the path "Root/Child"; one without a string name
    /// is called "GameObject".
    /// </summary>
    private GameObject ReadObject(JsonElement e, Transform? parent, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentFormatException(m_file, parentPath, null, "an object must be a JSON object");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;

        Transform transform = new();
        // Read ahead of the other properties because CreatePrototype needs the finished transform,
        // wherever "transform" stands in the JSON.
        if (e.TryGetProperty("transform", out var tt))
        {
            var type = ResolveComponentType(tt.GetString() ?? "");
            if (type == null || !typeof(Transform).IsAssignableFrom(type))
                throw new ContentFormatException(m_file, path, "transform", $"unknown transform type '{tt}'");
            transform = (Transform)Activator.CreateInstance(type)!;
        }
        var go = GameObject.CreatePrototype(name, transform);
        // When siblings share a name they share a path, and the first in document order keeps it,
        // so a reference to that path reaches the first one.
        m_byPath.TryAdd(path, go);

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // These four are handled outside the loop. They are listed so that the default
                // case can reject every other unknown name, which makes a misspelt property an
                // error instead of a silent loss.
                case "name": case "components": case "children": case "transform": break;
                case "active": go.m_activeSelf = Expect<bool>(p.Value, path, p.Name); break;
                case "tag": go.Tag = Expect<string>(p.Value, path, p.Name); break;
                case "layer":
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        int layer = Layers.NameToLayer(p.Value.GetString()!);
                        if (layer < 0) throw new ContentFormatException(m_file, path, "layer", $"unknown layer '{p.Value.GetString()}'");
                        go.Layer = layer;
                    }
                    else
                    {
                        int layer = Expect<int>(p.Value, path, p.Name);
                        // The cast checks both ends at once: -1 becomes 4294967295, which is above
                        // 31.
                        if ((uint)layer > 31) throw new ContentFormatException(m_file, path, "layer", "layer must be 0..31");
                        go.Layer = layer;
                    }
                    break;
                case "position": transform.LocalPosition = Expect<Vector3>(p.Value, path, p.Name); break;
                // Takes three Euler degrees or the four numbers of a quaternion; see the
                // Quaternion case in ConvertCore.
                case "rotation": transform.LocalRotation = Expect<Quaternion>(p.Value, path, p.Name); break;
                case "scale": transform.LocalScale = Expect<Vector3>(p.Value, path, p.Name); break;
                default: throw new ContentFormatException(m_file, path, p.Name, "unknown object property");
            }
        }

        if (parent != null) transform.SetParent(parent, false);

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentFormatException(m_file, path, "components", "must be an array");
            foreach (var c in comps.EnumerateArray()) ReadComponent(go, c, path);
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new ContentFormatException(m_file, path, "children", "must be an array");
            // a transform entry among the components may have replaced the transform
            foreach (var k in kids.EnumerateArray()) ReadObject(k, go.Transform, path);
        }
        return go;
    }

    /// <summary>
    /// Finds or adds the component, then sets the fields named in the JSON. Fields that are not
    /// mentioned keep the values the component was created with.
    /// </summary>
    private void ReadComponent(GameObject go, JsonElement c, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new ContentFormatException(m_file, path, "components", "each component needs a \"type\"");
        var type = ResolveComponentType(typeName.GetString()!) ?? (typeName.GetString() == nameof(Transform) ? typeof(Transform) : null);
        if (type == null)
            throw new ContentFormatException(m_file, path, "type", $"unknown component type '{typeName.GetString()}'");
        // a transform entry fills the object's own transform (a subtype such as a UI rectangle replaces a plain one)
        if (typeof(Transform).IsAssignableFrom(type) && !type.IsInstanceOfType(go.Transform) && go.Transform.GetType() != typeof(Transform))
            throw new ContentFormatException(m_file, path, "type", $"the object's transform is a {go.Transform.GetType().Name}, not a {type.Name}");
        // An entry whose type the current transform already satisfies reuses that transform, so
        // "Transform" on an object with a derived transform adds nothing. Other types go through
        // AddComponent.
        var component = typeof(Transform).IsAssignableFrom(type) && type.IsInstanceOfType(go.Transform) ? go.Transform : go.AddComponent(type);
        // Taken from the type named in the JSON, so a "Transform" entry cannot set fields that a
        // derived transform adds.
        var fields = Instantiator.SerializedFields(type);
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // Not a serialized field lookup: SetEnabledSilently stores the flag without calling
            // World.TryEnable or World.TryDisable, as the Enabled property could. On a component
            // that is not a Behaviour, "enabled" is looked up like any other field name.
            if (p.Name == "enabled" && component is Behaviour b)
            {
                b.SetEnabledSilently(Expect<bool>(p.Value, path, p.Name));
                continue;
            }
            FieldInfo? field = null;
            foreach (var f in fields) if (f.Name == p.Name) { field = f; break; }
            if (field == null) throw new ContentFormatException(m_file, path, $"{type.Name}.{p.Name}", "unknown field");
            // The lambda below may be kept until ResolveRefs runs, long after this loop has moved
            // on, so it captures locals that belong to this pass.
            var target = component;
            var fi = field;
            object? value = Convert(p.Value, field.FieldType, path, $"{type.Name}.{p.Name}", v => fi.SetValue(target, v));
            // For a reference the value is still null here; the queued assignment sets the field
            // again once the target is known.
            field.SetValue(component, value);
        }
    }

    /// <summary>
    /// The empty callback is enough because the types asked for here are bool, int, string, Vector3
    /// and Quaternion, and ReadReference refuses a "ref" for those.
    /// </summary>
    private T Expect<T>(JsonElement v, string path, string field) => (T)Convert(v, typeof(T), path, field, _ => { })!;

    /// <summary>
    /// Adds file, object and field to errors thrown by the JSON getters and by converters, for
    /// example 300 in a byte field. ConvertCore calls itself and not this method for nested values,
    /// so such an error inside an array names the outer field and its type. Exceptions outside the
    /// listed kinds pass through unchanged.
    /// </summary>
    private object? Convert(JsonElement v, Type type, string path, string field, Action<object?> assignLater)
    {
        try
        {
            return ConvertCore(v, type, path, field, assignLater);
        }
        catch (ContentFormatException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new ContentFormatException(m_file, path, field, $"expected {type.Name}, got {v.ValueKind} ({e.Message})");
        }
    }

    /// <summary>
    /// The order of the cases matters: nullable types are unwrapped first, then come registered
    /// converters, then references, then built-in types, and plain objects last. The assignLater
    /// callback is handed down so that a reference at this position can be filled in after the tree
    /// is complete.
    /// </summary>
    private object? ConvertCore(JsonElement v, Type type, string path, string field, Action<object?> assignLater)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // The underlying type is what gets converted, so a converter has to be registered for T,
        // not for T?.
        if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : ConvertCore(v, nullable, path, field, assignLater);

        Func<JsonElement, object>? custom;
        // The lock covers the lookup alone; the converter itself runs outside it.
        lock (s_converters) s_converters.TryGetValue(type, out custom);
        if (custom != null) return custom(v);

        // Must come before the Material and RenderTexture cases, which also take objects:
        // {"asset": "x"} would otherwise be read as an inline material with a property called
        // "asset".
        if (v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("ref", out _) || v.TryGetProperty("asset", out _)))
            return ReadReference(v, type, path, field, assignLater);

        if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : Want(v, JsonValueKind.String, type, path, field).GetString();
        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            throw Mismatch(v, type, path, field);
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                // Names are case-sensitive. Enum.TryParse also takes comma-separated names, which
                // suits flags.
                if (Enum.TryParse(type, v.GetString(), false, out var ev)) return ev;
                throw new ContentFormatException(m_file, path, field, $"'{v.GetString()}' is not a {type.Name}");
            }
            // A number is converted without checking that the enum has a member with that value.
            return Enum.ToObject(type, Want(v, JsonValueKind.Number, type, path, field).GetInt64());
        }
        if (type == typeof(int))
        {
            // An int field given an array is read as a set of layers and receives a bit mask.
            if (v.ValueKind == JsonValueKind.Array) return LayerMaskOf(v, path, field);
            return Want(v, JsonValueKind.Number, type, path, field).GetInt32();
        }
        if (type == typeof(long)) return Want(v, JsonValueKind.Number, type, path, field).GetInt64();
        if (type == typeof(uint)) return Want(v, JsonValueKind.Number, type, path, field).GetUInt32();
        if (type == typeof(ulong)) return Want(v, JsonValueKind.Number, type, path, field).GetUInt64();
        if (type == typeof(short)) return Want(v, JsonValueKind.Number, type, path, field).GetInt16();
        if (type == typeof(ushort)) return Want(v, JsonValueKind.Number, type, path, field).GetUInt16();
        if (type == typeof(byte)) return Want(v, JsonValueKind.Number, type, path, field).GetByte();
        if (type == typeof(float)) return Want(v, JsonValueKind.Number, type, path, field).GetSingle();
        if (type == typeof(double)) return Want(v, JsonValueKind.Number, type, path, field).GetDouble();
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, type, path, field); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3, type, path, field); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, type, path, field); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, 3, 4, type, path, field);
            // Three numbers are Euler degrees, so [0, 90, 0] is a rotation about one axis. Four
            // are x, y, z, w and are scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return f.Length == 3 ? MathEx.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                if (Color.TryParseHex(v.GetString()!, out var c)) return c;
                throw new ContentFormatException(m_file, path, field, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            }
            var f = Floats(v, 3, 4, type, path, field);
            // Three numbers leave alpha at 1, which makes the colour opaque.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type == typeof(Mesh) && v.ValueKind == JsonValueKind.String)
        {
            if (Mesh.TryParsePrimitive(v.GetString()!, out var mesh)) return mesh;
            throw new ContentFormatException(m_file, path, field, $"'{v.GetString()}' is not a primitive mesh; use {{\"asset\": NAME}} for mesh assets");
        }
        if (type == typeof(Material) && v.ValueKind == JsonValueKind.Object)
        {
            // Every inline description makes a new material, so two fields with the same text do
            // not share one.
            var m = new Material();
            foreach (var p in v.EnumerateObject())
            {
                // "color" and "shader" are reserved names. For any other name the JSON kind
                // decides: 0.5 sets a float, while [1, 0, 0] or a hex string sets a colour.
                if (p.Name == "color") m.Color = (Color)ConvertCore(p.Value, typeof(Color), path, field + ".color", _ => { })!;
                else if (p.Name == "shader")
                {
                    string sn = p.Value.GetString() ?? "";
                    m.Shader = Shader.Find(sn) ?? throw new ContentFormatException(m_file, path, field + ".shader",
                        $"unknown shader '{sn}' (known: {string.Join(", ", Shader.Names)})");
                }
                else if (p.Value.ValueKind == JsonValueKind.Number) m.SetFloat(p.Name, p.Value.GetSingle());
                else m.SetColor(p.Name, (Color)ConvertCore(p.Value, typeof(Color), path, field + "." + p.Name, _ => { })!);
            }
            return m;
        }
        if (type == typeof(RenderTexture) && v.ValueKind == JsonValueKind.Object)
        {
            // {"width": W, "height": H, "depth": bits, "format": "Color" | "Depth"}
            int w = v.TryGetProperty("width", out var we) ? we.GetInt32() : 256;
            int h = v.TryGetProperty("height", out var he) ? he.GetInt32() : 256;
            int d = v.TryGetProperty("depth", out var de) ? de.GetInt32() : 24;
            var fmt = RenderTextureFormat.Color;
            if (v.TryGetProperty("format", out var fe) && !Enum.TryParse(fe.GetString(), out fmt))
                throw new ContentFormatException(m_file, path, field + ".format", $"'{fe.GetString()}' is not Color or Depth");
            // Checked before the texture is created, so a bad size is reported with its object and
            // field.
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192)
                throw new ContentFormatException(m_file, path, field, $"a render texture needs a size of 1 to 8192, got {w}x{h}");
            return new RenderTexture(w, h, d, fmt);
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            Want(v, JsonValueKind.Array, type, path, field);
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // A copy for the lambda, which would otherwise see the final value of i. A
                // reference in the third item is stored at index 2 and reported as field[2].
                int index = i;
                arr.SetValue(ConvertCore(item, et, path, $"{field}[{i}]", o => arr.SetValue(o, index)), i);
                i++;
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            Want(v, JsonValueKind.Array, type, path, field);
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                int index = i;
                // A reference adds null for now. That placeholder keeps later items at their own
                // index, which the queued assignment relies on.
                list.Add(ConvertCore(item, et, path, $"{field}[{i}]", o => list[index] = o));
                i++;
            }
            return list;
        }
        // Stops engine objects from reaching the plain-object case below, which would try to
        // construct one from its fields. JSON null is the one other value accepted here.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            throw new ContentFormatException(m_file, path, field, $"expected {{\"ref\": PATH}} or {{\"asset\": NAME}} for {type.Name}");
        }
        // Reads a nested data object field by field. A type without a public parameterless
        // constructor falls through to the mismatch error.
        if (!type.IsPrimitive && type.GetConstructor(Type.EmptyTypes) != null && v.ValueKind == JsonValueKind.Object)
        {
            var obj = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                // Private fields declared on the type itself are found as well, but not private
                // fields of a base class. Readonly fields are refused along with unknown names.
                var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (f == null || f.IsInitOnly) throw new ContentFormatException(m_file, path, $"{field}.{p.Name}", "unknown field");
                var target = obj;
                f.SetValue(obj, ConvertCore(p.Value, f.FieldType, path, $"{field}.{p.Name}", o => f.SetValue(target, o)));
            }
            if (type.IsValueType) return obj;
            return obj;
        }
        throw Mismatch(v, type, path, field);
    }

    /// <summary>
    /// Sets one bit per layer: layers 0 and 3 give 1 | 8 = 9. An empty array gives 0, and repeating
    /// a layer changes nothing.
    /// </summary>
    private int LayerMaskOf(JsonElement v, string path, string field)
    {
        int mask = 0;
        foreach (var item in v.EnumerateArray())
        {
            int layer = item.ValueKind == JsonValueKind.String ? Layers.NameToLayer(item.GetString()!) : item.GetInt32();
            // Also catches unknown names, for which NameToLayer returns a negative number.
            if ((uint)layer > 31) throw new ContentFormatException(m_file, path, field, $"unknown layer '{item}'");
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// An asset is looked up at once and returned. A "ref" is queued and null is returned in its
    /// place, since its target may not have been read yet. If both are present, "asset" wins.
    /// </summary>
    private object? ReadReference(JsonElement v, Type type, string path, string field, Action<object?> assignLater)
    {
        if (v.TryGetProperty("asset", out var asset))
        {
            string name = asset.GetString() ?? "";
            // Without a resolver the result is null, so every asset reference fails as not found.
            var found = m_assets?.Invoke(name, type);
            if (found == null) throw new ContentFormatException(m_file, path, field, $"asset '{name}' not found");
            if (!type.IsInstanceOfType(found)) throw new ContentFormatException(m_file, path, field, $"asset '{name}' is a {found.GetType().Name}, not a {type.Name}");
            return found;
        }
        var refPath = v.GetProperty("ref").GetString() ?? "";
        string? comp = v.TryGetProperty("component", out var ct) ? ct.GetString() : null;
        // Checked while reading, so a reference in a field such as a string fails before anything
        // is queued.
        if (type != typeof(GameObject) && !typeof(Component).IsAssignableFrom(type) && type != typeof(object))
            throw new ContentFormatException(m_file, path, field, $"a reference cannot fill a {type.Name}");
        m_refs.Add(new PendingRef(assignLater, refPath, comp, type, path, field));
        return null;
    }

    /// <summary>
    /// Runs after the last object has been read, when the path table is complete. Paths must match
    /// in full from the root object's name down.
    /// </summary>
    private void ResolveRefs()
    {
        foreach (var r in m_refs)
        {
            if (!m_byPath.TryGetValue(r.Path, out var go))
                throw new ContentFormatException(m_file, r.ObjectPath, r.Field, $"reference to '{r.Path}', which is not in this file");
            object? value;
            if (r.FieldType == typeof(GameObject) && r.ComponentType == null) value = go;
            else
            {
                // The field's own type decides which component to look for unless the reference
                // names one, which is useful when the field has a general base type.
                Type want = r.FieldType;
                if (r.ComponentType != null)
                {
                    want = ResolveComponentType(r.ComponentType) ?? (r.ComponentType is "Transform" ? typeof(Transform) : null)
                        ?? throw new ContentFormatException(m_file, r.ObjectPath, r.Field, $"unknown component type '{r.ComponentType}'");
                }
                value = typeof(Transform).IsAssignableFrom(want) && want.IsInstanceOfType(go.Transform) ? go.Transform : go.GetComponent(want);
                if (value == null)
                    throw new ContentFormatException(m_file, r.ObjectPath, r.Field, $"'{r.Path}' has no {want.Name}");
                // The named component is chosen without regard to the field, so it can be the
                // wrong kind: a GameObject field whose reference also has "component" ends here.
                if (!r.FieldType.IsInstanceOfType(value))
                    throw new ContentFormatException(m_file, r.ObjectPath, r.Field, $"'{r.Path}' {want.Name} does not fit a {r.FieldType.Name}");
            }
            r.Assign(value);
        }
        // Emptied so that another read with the same reader does not run these assignments again.
        m_refs.Clear();
    }

    /// <summary>
    /// Returns the value so that the check and the getter fit in one expression, and a wrong kind
    /// gives the readable mismatch message before the getter can throw its own.
    /// </summary>
    private JsonElement Want(JsonElement v, JsonValueKind kind, Type type, string path, string field)
    {
        if (v.ValueKind != kind) throw Mismatch(v, type, path, field);
        return v;
    }

    /// <summary>
    /// Reads min to max numbers; the length of the result tells the caller which form was written,
    /// such as three or four for a colour.
    /// </summary>
    private float[] Floats(JsonElement v, int min, int max, Type type, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Mismatch(v, type, path, field);
        int n = v.GetArrayLength();
        if (n < min || n > max) throw new ContentFormatException(m_file, path, field, $"a {type.Name} needs {min}{(max != min ? $" to {max}" : "")} numbers, got {n}");
        var r = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Mismatch(x, type, path, field);
            r[i++] = x.GetSingle();
        }
        return r;
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so the compiler can see that the
    /// caller's path ends there.
    /// </summary>
    private ContentFormatException Mismatch(JsonElement v, Type type, string path, string field)
        => new(m_file, path, field, $"expected {type.Name}, got {v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture)} {Short(v)}");

    private static string Short(JsonElement v)
    {
        var s = v.GetRawText();
        // Cut to 40 characters so that a large object or array does not fill the error message.
        return s.Length > 40 ? s[..40] + "…" : s;
    }
}
