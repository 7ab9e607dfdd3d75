/*
 * Converts between JSON clip text and an AnimationClip, in both directions. Parse first collects
 * the root fields, whatever their order, then checks the length and frame rate, and only then
 * reads bones and events, because both are checked against the length and waves are sampled with
 * both numbers. Written keys and waves end up in the same form, a list of (time, vector) pairs, so
 * the building of a BoneCurve does not care which one it was given. The readers throw
 * ClipFormatException at the first broken rule, so no partly filled clip comes out. ToCanonical
 * goes the other way and writes the curves as plain keys.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>A clip text that cannot be read; names the source and what is wrong in it.</summary>
public sealed class ClipFormatException(string sourceName, string problem) : Exception($"{sourceName}: {problem}")
{
    /// <summary>
    /// Message already joins the two as "source: problem"; they are also kept apart so a caller can
    /// use either one without splitting the text.
    /// </summary>
    public string SourceName { get; } = sourceName;
    public string Problem { get; } = problem;
}

/// <summary>
/// The text form of an <see cref="AnimationClip"/> (".anim" files): a JSON object (comments and trailing commas allowed)
/// <code>
/// {
///   "length": 0.8,            // seconds, above 0
///   "frameRate": 30,          // optional, 30; waves are sampled at this rate
///   "loop": true,             // optional, true; false holds the last pose
///   "events": [ { "name": "Hit", "time": 0.22 } ],       // optional, 0 &lt;= time &lt;= length
///   "bones": {
///     "Bip001/Bip001 Pelvis": {                           // bone path from the animated object
///       "rot": [ [0, 0, 0, 0], [0.4, 0, 12, 0] ],         // [time, x, y, z]: local rotation, Euler degrees
///       "pos": [ [0, 0, 1, 0], [0.4, 0, 1.05, 0] ]        // [time, x, y, z]: local position
///     },
///     "Bip001 L Thigh": {                                  // a bare name is also found anywhere under the object
///       "rotWave": { "base": [0, 0, 0], "amp": [30, 0, 0], "cycles": 1, "phase": 0 }
///     }
///   }
/// }
/// </code>
/// A wave is a short recipe for a swing: value(t) = base + amp * sin(2 pi (cycles * t / length + phase)), phase in
/// cycles (0.5 is the opposite swing); "rotWave" and "posWave" stand for "rot" and "pos" keys. Keys must ascend in time.
/// <see cref="ToCanonical"/> writes a clip back with its waves expanded to keys, as the content build packs it.
/// </summary>
public static class ClipText
{
    public const float DefaultFrameRate = 30f;
    /// <summary>
    /// Counts both end keys. At 30 frames per second it allows a wave over about 333 seconds (9999
    /// steps, 10000 keys).
    /// </summary>
    private const int MaxKeysPerWave = 10000;

    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static AnimationClip Parse(string sourceName, byte[] utf8)
    {
        // A null array converts to an empty span here, so it ends as a "not valid JSON"
        // ClipFormatException, just as an empty file does.
        ReadOnlySpan<byte> span = utf8;
        // GetString would keep a byte order mark as a character, and the JSON parser rejects that
        // before the opening brace, so its three bytes are cut off first.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Parse(sourceName, Encoding.UTF8.GetString(span));
    }

    public static AnimationClip Parse(string sourceName, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_Options);
        }
        catch (JsonException e)
        {
            throw new ClipFormatException(sourceName, $"not valid JSON: {e.Message}");
        }
        // The JsonElement values are views into the document's memory, so bones and events must be
        // turned into arrays before it is disposed at the end of this block.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ClipFormatException(sourceName, "a clip is a JSON object");
            // The negative start value makes a missing length fail the same check as a zero or
            // negative one.
            float length = -1f, frameRate = DefaultFrameRate;
            bool loop = true;
            // A default element has the kind Undefined, which ReadBones and ReadEvents take as
            // "field absent" and answer with an empty array. A written null has another kind and
            // is refused.
            JsonElement bones = default, events = default;
            // Bones may stand before the length in the text, so they are only remembered here. If
            // a root field is repeated, the last one counts.
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "length": length = Number(p.Value, sourceName, "length"); break;
                    case "frameRate": frameRate = Number(p.Value, sourceName, "frameRate"); break;
                    case "loop":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ClipFormatException(sourceName, "\"loop\" is true or false");
                        loop = p.Value.GetBoolean();
                        break;
                    case "bones": bones = p.Value; break;
                    case "events": events = p.Value; break;
                    default: throw new ClipFormatException(sourceName, $"unknown field \"{p.Name}\"");
                }
            }
            if (!(length > 0f)) throw new ClipFormatException(sourceName, "\"length\" (seconds, above 0) is missing or not above 0");
            if (!(frameRate > 0f) || frameRate > 1000f) throw new ClipFormatException(sourceName, "\"frameRate\" must be above 0 and at most 1000");
            var curves = ReadBones(bones, sourceName, length, frameRate);
            var evs = ReadEvents(events, sourceName, length);
            return new AnimationClip(sourceName, length, frameRate, loop, curves, evs);
        }
    }

    /// <summary>The clip as text with keys only (waves expanded), readable by <see cref="Parse(string, string)"/>.</summary>
    public static string ToCanonical(AnimationClip clip)
    {
        // F rounds each number to four decimals and rotations pass through Euler angles, so a clip
        // read back is very close to this one but not bit for bit equal.
        var sb = new StringBuilder();
        sb.Append("{\n  \"length\": ").Append(F(clip.Length));
        sb.Append(",\n  \"frameRate\": ").Append(F(clip.FrameRate));
        sb.Append(",\n  \"loop\": ").Append(clip.IsLooping ? "true" : "false");
        sb.Append(",\n  \"events\": [");
        for (int i = 0; i < clip.Events.Length; i++)
        {
            // Serialize adds the quotes and escapes special characters, so a name containing a
            // quote still gives valid JSON.
            sb.Append(i == 0 ? "\n" : ",\n").Append("    { \"name\": ").Append(JsonSerializer.Serialize(clip.Events[i].Name))
              .Append(", \"time\": ").Append(F(clip.Events[i].Time)).Append(" }");
        }
        sb.Append(clip.Events.Length > 0 ? "\n  ],\n  \"bones\": {" : "],\n  \"bones\": {");
        for (int c = 0; c < clip.Curves.Length; c++)
        {
            BoneCurve curve = clip.Curves[c];
            sb.Append(c == 0 ? "\n" : ",\n").Append("    ").Append(JsonSerializer.Serialize(curve.Path)).Append(": {");
            // Tells the position part whether a rotation list stands before it and a comma is
            // needed.
            bool first = true;
            if (curve.HasRotation)
            {
                sb.Append(" \"rot\": [");
                for (int k = 0; k < curve.Rotations.Length; k++)
                {
                    Vector3 e = SignedEuler(MathEx.ToEuler(curve.Rotations[k]));
                    Key(sb, k, curve.RotationTimes[k], e);
                }
                sb.Append(']');
                first = false;
            }
            if (curve.HasPosition)
            {
                if (!first) sb.Append(',');
                sb.Append(" \"pos\": [");
                for (int k = 0; k < curve.Positions.Length; k++) Key(sb, k, curve.PositionTimes[k], curve.Positions[k]);
                sb.Append(']');
            }
            sb.Append(" }");
        }
        sb.Append(clip.Curves.Length > 0 ? "\n  }\n}\n" : "}\n}\n");
        return sb.ToString();
    }

    private static void Key(StringBuilder sb, int k, float t, Vector3 v)
    {
        if (k > 0) sb.Append(", ");
        sb.Append('[').Append(F(t)).Append(", ").Append(F(v.X)).Append(", ").Append(F(v.Y)).Append(", ").Append(F(v.Z)).Append(']');
    }

    private static Vector3 SignedEuler(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));

    /// <summary>
    /// Brings angles above 180 down by a full turn, so 350 is written as -10 while 180 stays 180.
    /// The rotation is the same.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;

    private static string F(float v)
    {
        // Rounding comes before the zero test so that tiny negatives are caught as well: -0.00001
        // rounds to -0, which equals 0 and is replaced by plain 0. The invariant culture below
        // keeps the decimal point a "." on machines whose locale uses a comma, which would break
        // the JSON.
        float r = MathF.Round(v, 4);
        if (r == 0f) r = 0f; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static BoneCurve[] ReadBones(JsonElement bones, string src, float length, float frameRate)
    {
        if (bones.ValueKind == JsonValueKind.Undefined) return Array.Empty<BoneCurve>();
        if (bones.ValueKind != JsonValueKind.Object) throw new ClipFormatException(src, "\"bones\" is an object of bone paths");
        var list = new List<BoneCurve>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty bone in bones.EnumerateObject())
        {
            string path = bone.Name;
            string where = $"bone \"{path}\"";
            // A slash at either end or a doubled one would leave an empty name in the path.
            if (path.Length == 0 || path.StartsWith('/') || path.EndsWith('/') || path.Contains("//"))
                throw new ClipFormatException(src, $"{where}: not a bone path");
            // Enumerating a JSON object yields repeated names one by one, so duplicates have to be
            // caught here. The comparison is ordinal: "Hip" and "hip" count as two bones.
            if (!seen.Add(path)) throw new ClipFormatException(src, $"{where} is given twice");
            if (bone.Value.ValueKind != JsonValueKind.Object) throw new ClipFormatException(src, $"{where} needs an object of \"rot\", \"pos\", \"rotWave\" or \"posWave\"");
            List<(float, Vector3)>? rot = null, pos = null;
            foreach (JsonProperty ch in bone.Value.EnumerateObject())
            {
                switch (ch.Name)
                {
                    // "rot" and "rotWave" fill one slot, as "pos" and "posWave" do, so Once also
                    // catches a bone that gives keys and a wave for the same channel.
                    case "rot": Once(ref rot, ReadKeys(ch.Value, src, $"{where} \"rot\"", length), src, where, "rotation"); break;
                    case "pos": Once(ref pos, ReadKeys(ch.Value, src, $"{where} \"pos\"", length), src, where, "position"); break;
                    case "rotWave": Once(ref rot, ReadWave(ch.Value, src, $"{where} \"rotWave\"", length, frameRate), src, where, "rotation"); break;
                    case "posWave": Once(ref pos, ReadWave(ch.Value, src, $"{where} \"posWave\"", length, frameRate), src, where, "position"); break;
                    default: throw new ClipFormatException(src, $"{where}: unknown channel \"{ch.Name}\"");
                }
            }
            if (rot == null && pos == null) throw new ClipFormatException(src, $"{where} has no keys");
            // A channel that is not given becomes a pair of empty arrays, not null. The check
            // above makes sure that at least one of the two channels has keys.
            var rotTimes = new float[rot?.Count ?? 0];
            var rotations = new Quaternion[rotTimes.Length];
            // A quaternion and its negative are the same rotation, so flipping the sign changes
            // only the path between keys, not the pose at them. Each key is compared with its
            // predecessor after that one's own flip, so the loop must run in ascending order.
            for (int i = 0; i < rotTimes.Length; i++)
            {
                rotTimes[i] = rot![i].Item1;
                rotations[i] = MathEx.FromEuler(rot[i].Item2);
                // keep neighbours in the same hemisphere so interpolation takes the short way
                if (i > 0 && Quaternion.Dot(rotations[i - 1], rotations[i]) < 0f) rotations[i] = -rotations[i];
            }
            var posTimes = new float[pos?.Count ?? 0];
            var positions = new Vector3[posTimes.Length];
            for (int i = 0; i < posTimes.Length; i++)
            {
                posTimes[i] = pos![i].Item1;
                positions[i] = pos[i].Item2;
            }
            list.Add(new BoneCurve(path, rotTimes, rotations, posTimes, positions));
        }
        return list.ToArray();
    }

    private static void Once(ref List<(float, Vector3)>? slot, List<(float, Vector3)> keys, string src, string where, string what)
    {
        // The new keys were read before this call, so a fault inside a second list is reported
        // ahead of the duplicate itself.
        if (slot != null) throw new ClipFormatException(src, $"{where}: {what} is keyed twice (keys and a wave, or two of one)");
        slot = keys;
    }

    private static List<(float, Vector3)> ReadKeys(JsonElement v, string src, string where, float length)
    {
        // An empty list is refused, so a channel that is present has at least one key.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw new ClipFormatException(src, $"{where}: a list of [time, x, y, z] keys");
        var keys = new List<(float, Vector3)>(v.GetArrayLength());
        int i = 0;
        foreach (JsonElement k in v.EnumerateArray())
        {
            string at = $"{where} key {i}";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4) throw new ClipFormatException(src, $"{at}: [time, x, y, z]");
            float t = Number(k[0], src, at + " time");
            // The small tolerance lets through a time rounded just past the end: with length 0.8,
            // 0.80005 passes and 0.81 does not. The key keeps its time as written.
            if (t < 0f || t > length + 1e-4f) throw new ClipFormatException(src, $"{at}: time {F(t)} lies outside the clip (0 to {F(length)})");
            // Equal times are refused too: 0, 0.4, 0.4 fails at key 2.
            if (keys.Count > 0 && t <= keys[^1].Item1) throw new ClipFormatException(src, $"{at}: times must ascend");
            keys.Add((t, new Vector3(Number(k[1], src, at), Number(k[2], src, at), Number(k[3], src, at))));
            i++;
        }
        return keys;
    }

    private static List<(float, Vector3)> ReadWave(JsonElement v, string src, string where, float length, float frameRate)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ClipFormatException(src, $"{where}: an object with \"base\", \"amp\", \"cycles\", \"phase\"");
        // Each field is optional. Without "amp" the wave holds its base value on every key.
        Vector3 b = Vector3.Zero, amp = Vector3.Zero;
        float cycles = 1f, phase = 0f;
        foreach (JsonProperty p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "base": b = Vec3(p.Value, src, $"{where} \"base\""); break;
                case "amp": amp = Vec3(p.Value, src, $"{where} \"amp\""); break;
                case "cycles": cycles = Number(p.Value, src, $"{where} \"cycles\""); break;
                case "phase": phase = Number(p.Value, src, $"{where} \"phase\""); break;
                default: throw new ClipFormatException(src, $"{where}: unknown field \"{p.Name}\"");
            }
        }
        // A length of 0.8 at 30 gives 24 steps, so 25 keys. Taking off 1e-4 before rounding up
        // stops float noise such as 24.000002 from adding a sliver of a step at the end. Even a
        // very short clip gets one step, so a key at each end.
        int steps = Math.Max(1, (int)MathF.Ceiling(length * frameRate - 1e-4f));
        if (steps + 1 > MaxKeysPerWave) throw new ClipFormatException(src, $"{where}: {steps + 1} keys are too many; lower the frame rate");
        var keys = new List<(float, Vector3)>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            // The last key is put exactly on the length, also when the length is no whole number
            // of frames: 0.82 at 30 has keys at 0.8 and then 0.82.
            float t = i == steps ? length : i / frameRate;
            // With length 0.8, one cycle and no phase, t = 0.2 is a quarter turn, so s = 1 and an
            // amplitude of 30 gives base + 30; phase 0.5 gives base - 30 there. The three axes
            // share s and so swing in step.
            float s = MathF.Sin(2f * MathF.PI * (cycles * t / length + phase));
            keys.Add((t, b + amp * s));
        }
        return keys;
    }

    private static ClipEvent[] ReadEvents(JsonElement events, string src, float length)
    {
        if (events.ValueKind == JsonValueKind.Undefined) return Array.Empty<ClipEvent>();
        if (events.ValueKind != JsonValueKind.Array) throw new ClipFormatException(src, "\"events\" is a list of { \"name\", \"time\" }");
        var list = new List<ClipEvent>();
        int i = 0;
        foreach (JsonElement e in events.EnumerateArray())
        {
            string at = $"event {i}";
            if (e.ValueKind != JsonValueKind.Object) throw new ClipFormatException(src, $"{at}: {{ \"name\", \"time\" }}");
            // Null and NaN mark fields not seen yet; the checks after the loop turn them into
            // errors.
            string? name = null;
            float time = float.NaN;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                // A name that is not text fails this test and falls through to the last branch,
                // whose message therefore mentions it.
                if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString();
                else if (p.Name == "time") time = Number(p.Value, src, at + " time");
                else throw new ClipFormatException(src, $"{at}: unknown field \"{p.Name}\" (a name is text)");
            }
            if (string.IsNullOrEmpty(name)) throw new ClipFormatException(src, $"{at}: needs a \"name\"");
            // NaN needs its own test, because both comparisons are false for it.
            if (float.IsNaN(time) || time < 0f || time > length + 1e-4f) throw new ClipFormatException(src, $"event \"{name}\": \"time\" must lie within the clip (0 to {F(length)})");
            // A time within the tolerance is pulled back to the length. ClipPlayable reports
            // events only up to the clip's end, so one left at 0.80005 in a clip of 0.8 would not
            // be reached.
            list.Add(new ClipEvent(name, MathF.Min(time, length)));
            i++;
        }
        // stable order by time, so events at one moment keep the order they were written in
        var arr = list.ToArray();
        // Array.Sort may swap equal elements, so indices are sorted and ties are settled by the
        // index: times 0.4, 0.1, 0.4 give the order 1, 0, 2. ClipPlayable.QueueEvents stops at the
        // first event beyond its step and relies on this ascending order.
        var idx = new int[arr.Length];
        for (int k = 0; k < idx.Length; k++) idx[k] = k;
        Array.Sort(idx, (a, c) => arr[a].Time != arr[c].Time ? arr[a].Time.CompareTo(arr[c].Time) : a.CompareTo(c));
        var sorted = new ClipEvent[arr.Length];
        for (int k = 0; k < idx.Length; k++) sorted[k] = arr[idx[k]];
        return sorted;
    }

    private static Vector3 Vec3(JsonElement v, string src, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new ClipFormatException(src, $"{where}: [x, y, z]");
        return new Vector3(Number(v[0], src, where), Number(v[1], src, where), Number(v[2], src, where));
    }

    private static float Number(JsonElement v, string src, string where)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test catches values too large for a float, such as 1e99, which can come back as
        // infinity. A number in quotes is refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ClipFormatException(src, $"{where}: expected a number");
        return f;
    }
}
