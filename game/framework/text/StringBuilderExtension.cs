/*
 * Edits a StringBuilder in place: fills numbered placeholders, replaces, searches, inserts and
 * copies ranges. Public methods check their arguments, wrap the source text in a Chars view and
 * pass it to a few private cores. ReplaceCore finds a hit with MatchesAt, removes it and calls
 * InsertCore, which lays the new text and the builder's tail out in bufferCharArray, cuts the
 * builder and appends both. The formatting methods get number texts from StringHelper, then run
 * one replace pass per argument. The scratch buffer, the placeholder cache and StringHelper's
 * slots are static and unlocked, so two calls must not overlap.
 */
using System.Text;

namespace Kalmir;

/// <summary>
/// Placeholder substitution and in-place editing of text builders without garbage: insertions go
/// through one shared scratch buffer, so a builder that has reached its working size never
/// allocates again. Main thread only (the scratch buffer and parameter slots are shared).
/// </summary>
public static class StringBuilderExtension
{
    /// <summary>
    /// Caps only the doubling in EnsureBuffer; a single insertion that needs more still gets a
    /// larger buffer.
    /// </summary>
    public const int MaxBufferCharLen = 1024;
    /// <summary>
    /// Must not exceed the length of StringHelper.s_StringParamBuffer (20), because
    /// AppendFormatNoGC writes one slot per argument.
    /// </summary>
    public const int MaxFormatArgs = 20;

    /// <summary>
    /// Holds meaningful data only within one insertion; EnsureBuffer may swap in a new array, so
    /// don't keep a reference to it across that call.
    /// </summary>
    private static char[] bufferCharArray = new char[256];

    /// <summary>
    /// The position of each entry must equal the number in its braces: Placeholder indexes by
    /// argument number, and the fixed-arity formatters use entries 0 to 2 directly.
    /// </summary>
    private static readonly string[] ParamNumArray =
    {
        "{0}", "{1}", "{2}", "{3}", "{4}", "{5}", "{6}", "{7}", "{8}",
        "{9}", "{10}", "{11}", "{12}", "{13}", "{14}", "{15}", "{16}", "{17}",
    };

    /// <summary>
    /// Filled by Placeholder for indexes from 18 up; entries stay for the life of the process, so
    /// each such text is built once.
    /// </summary>
    private static readonly Dictionary<int, string> s_HigherParams = new();

    /// <summary>Current size of the shared insertion buffer.</summary>
    internal static int BufferLength => bufferCharArray.Length;

    /// <summary>
    /// Gives the search text for argument i: 17 comes from the array as "{17}", while 18 is built
    /// as "{18}" on first use and then served from the dictionary.
    /// </summary>
    private static string Placeholder(int i)
    {
        if (i < ParamNumArray.Length) return ParamNumArray[i];
        if (!s_HigherParams.TryGetValue(i, out string? text))
        {
            // The invariant culture keeps the digits equal to those written in format strings,
            // whatever the device's language.
            text = "{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
            s_HigherParams[i] = text;
        }
        return text;
    }

    /// <summary>A read-only run of characters from a text, a builder or a slice.</summary>
    private readonly struct Chars
    {
        /// <summary>
        /// At most one of m_Str and m_Sb is set; when both are null, reads go to m_Slice. The view
        /// copies nothing, so a builder behind it must keep its characters while the view is read,
        /// and Length stays as it was at construction.
        /// </summary>
        private readonly string? m_Str;
        private readonly StringBuilder? m_Sb;
        private readonly StringSlice m_Slice;
        private readonly int m_Offset;
        public readonly int Length;

        /// <summary>
        /// The range is not checked here; callers make sure that offset and length lie inside the
        /// source.
        /// </summary>
        public Chars(string str, int offset, int length)
        {
            m_Str = str;
            m_Sb = null;
            m_Slice = default;
            m_Offset = offset;
            Length = length;
        }

        public Chars(StringBuilder sb, int offset, int length)
        {
            m_Str = null;
            m_Sb = sb;
            m_Slice = default;
            m_Offset = offset;
            Length = length;
        }

        public Chars(StringSlice slice)
        {
            m_Str = null;
            m_Sb = null;
            m_Slice = slice;
            m_Offset = 0;
            Length = slice.Length;
        }

        public static Chars Of(string str) => new(str, 0, str.Length);
        public static Chars Of(StringBuilder sb) => new(sb, 0, sb.Length);

        /// <summary>
        /// An index is not compared with Length: past the run's end it would read neighbouring
        /// characters of the source, so callers loop only up to Length.
        /// </summary>
        public char this[int i] => m_Str != null ? m_Str[m_Offset + i] : m_Sb != null ? m_Sb[m_Offset + i] : m_Slice[i];

        /// <summary>
        /// Copies from the start of the run to the start of dest, which must already have room;
        /// InsertCore calls EnsureBuffer first for that reason.
        /// </summary>
        public void CopyTo(char[] dest, int count)
        {
            if (m_Str != null)
            {
                m_Str.CopyTo(m_Offset, dest, 0, count);
            }
            else if (m_Sb != null)
            {
                m_Sb.CopyTo(m_Offset, dest, 0, count);
            }
            else
            {
                for (int i = 0; i < count; i++) dest[i] = m_Slice[i];
            }
        }
    }

    // ---- placeholder substitution ----

    /// <summary>
    /// Sets sb to <paramref name="format"/> and replaces "{i}" by argument i's text, in order of i.
    /// Ints, unsigned longs and floats use the cached number texts, doubles are truncated to ints,
    /// other values use their own (culture-invariant) text; a null argument leaves its placeholder.
    /// </summary>
    public static StringBuilder AppendFormatNoGC(this StringBuilder sb, string format, params ReadOnlySpan<object?> args)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(format);
        // Checked before the try block, so neither the slot writes nor the Array.Clear in finally
        // can run past the slot array.
        if (args.Length > MaxFormatArgs)
        {
            throw new ArgumentException($"at most {MaxFormatArgs} arguments", nameof(args));
        }
        string?[] slots = StringHelper.s_StringParamBuffer;
        try
        {
            // All texts are made before the builder is cleared, so an argument that is the builder
            // itself still gives its old content, and an exception from an argument's ToString
            // leaves the builder unchanged.
            for (int i = 0; i < args.Length; i++)
            {
                slots[i] = args[i] switch
                {
                    null => null,
                    string s => s,
                    int v => StringHelper.IntToStr(v),
                    ulong v => StringHelper.UlongToStr(v),
                    float v => StringHelper.FloatToStr(v),
                    double v => StringHelper.IntToStr((int)v),
                    object o => StringFastBuilder.TextOf(o),
                };
            }
            sb.Clear().Append(format);
            // Every pass searches the whole text from index 0, including text put in by earlier
            // passes: format "{0}" with arguments "{1}" and "x" ends as "x".
            for (int i = 0; i < args.Length; i++)
            {
                string? text = slots[i];
                if (text != null) ReplaceCore(sb, Chars.Of(Placeholder(i)), Chars.Of(text), 0, int.MaxValue);
            }
        }
        finally
        {
            // Runs on failure too, so the static slots don't keep argument texts alive after the
            // call.
            Array.Clear(slots, 0, args.Length);
        }
        return sb;
    }

    /// <summary>
    /// Despite its name, this replaces the builder's content, as do the other fixed-arity variants,
    /// which all go through Format2. Taking a typed argument avoids boxing the int.
    /// </summary>
    public static StringBuilder AppendFormatNoGC_Int(this StringBuilder sb, string format, int arg0)
    {
        return Format2(sb, format, StringHelper.IntToStr(arg0), null);
    }

    public static StringBuilder AppendFormatNoGC_Int_Int(this StringBuilder sb, string format, int arg0, int arg1)
    {
        return Format2(sb, format, StringHelper.IntToStr(arg0), StringHelper.IntToStr(arg1));
    }

    public static StringBuilder AppendFormatNoGC_Int_String(this StringBuilder sb, string format, int arg0, string? arg1)
    {
        return Format2(sb, format, StringHelper.IntToStr(arg0), arg1);
    }

    /// <summary>
    /// A null arg0 leaves "{0}" standing in the result, whereas an empty text removes it.
    /// </summary>
    public static StringBuilder AppendFormatNoGC_String(this StringBuilder sb, string format, string? arg0)
    {
        return Format2(sb, format, arg0, null);
    }

    public static StringBuilder AppendFormatNoGC_String_Int(this StringBuilder sb, string format, string? arg0, int arg1)
    {
        return Format2(sb, format, arg0, StringHelper.IntToStr(arg1));
    }

    public static StringBuilder AppendFormatNoGC_String_String(this StringBuilder sb, string format, string? arg0, string? arg1)
    {
        return Format2(sb, format, arg0, arg1);
    }

    /// <summary>
    /// Needs no shared slots because the texts arrive as parameters. A null means "no such
    /// argument", which is how the one-argument variants skip the second pass.
    /// </summary>
    private static StringBuilder Format2(StringBuilder sb, string format, string? arg0, string? arg1)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(format);
        sb.Clear().Append(format);
        if (arg0 != null) ReplaceCore(sb, Chars.Of(ParamNumArray[0]), Chars.Of(arg0), 0, int.MaxValue);
        if (arg1 != null) ReplaceCore(sb, Chars.Of(ParamNumArray[1]), Chars.Of(arg1), 0, int.MaxValue);
        return sb;
    }

    /// <summary>As <see cref="AppendFormatNoGC"/> with slices as the arguments.</summary>
    public static StringBuilder AppendFormatNoGCStringSlice(this StringBuilder sb, string format, List<StringSlice> lss)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(lss);
        sb.Clear().Append(format);
        // The list length has no cap here, since the slot array is not used; indexes from 18 up go
        // through the cached placeholders. An empty slice removes its placeholder.
        for (int i = 0; i < lss.Count; i++)
        {
            ReplaceCore(sb, Chars.Of(Placeholder(i)), new Chars(lss[i]), 0, int.MaxValue);
        }
        return sb;
    }

    /// <summary>Formats "{0}", "{1}", "{2}" from three slices and appends the result, keeping sb's content.</summary>
    public static StringBuilder AppendFormat3StringSlice(this StringBuilder sb, string format, StringSlice arg0, StringSlice arg1, StringSlice arg2)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(format);
        // Formatting happens in a pooled builder so that a "{0}" already present in sb is not
        // taken for a placeholder.
        StringBuilder? temp = StringHelper.PoolNew(format);
        ReplaceCore(temp, Chars.Of(ParamNumArray[0]), new Chars(arg0), 0, int.MaxValue);
        ReplaceCore(temp, Chars.Of(ParamNumArray[1]), new Chars(arg1), 0, int.MaxValue);
        ReplaceCore(temp, Chars.Of(ParamNumArray[2]), new Chars(arg2), 0, int.MaxValue);
        sb.Append(temp);
        // Hands the builder back only after its characters were appended to sb; the call also
        // nulls temp, so it can't be used by mistake afterwards.
        StringHelper.PoolDel(ref temp);
        return sb;
    }

    // ---- replace ----

    /// <summary>Replaces every occurrence of <paramref name="oldValue"/>; inserted text is never searched again.</summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string oldValue, string newValue)
    {
        ArgumentNullException.ThrowIfNull(oldValue);
        ArgumentNullException.ThrowIfNull(newValue);
        ReplaceCore(sb, Chars.Of(oldValue), Chars.Of(newValue), 0, int.MaxValue);
        return sb;
    }

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string oldValue, StringBuilder newValue)
    {
        ArgumentNullException.ThrowIfNull(oldValue);
        ArgumentNullException.ThrowIfNull(newValue);
        ReplaceCore(sb, Chars.Of(oldValue), Chars.Of(newValue), 0, int.MaxValue);
        return sb;
    }

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string oldValue, StringSlice newValue)
    {
        ArgumentNullException.ThrowIfNull(oldValue);
        ReplaceCore(sb, Chars.Of(oldValue), new Chars(newValue), 0, int.MaxValue);
        return sb;
    }

    /// <summary>
    /// Replaces occurrences from <paramref name="startIndex"/> on, stopping at the first one that
    /// would end after startIndex + count in the text as it changes.
    /// </summary>
    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string oldValue, string newValue, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(oldValue);
        ArgumentNullException.ThrowIfNull(newValue);
        ReplaceRanged(sb, Chars.Of(oldValue), Chars.Of(newValue), startIndex, count);
        return sb;
    }

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, StringBuilder oldValue, string newValue, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(oldValue);
        ArgumentNullException.ThrowIfNull(newValue);
        ReplaceRanged(sb, Chars.Of(oldValue), Chars.Of(newValue), startIndex, count);
        return sb;
    }

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, StringBuilder oldValue, StringBuilder newValue, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(oldValue);
        ArgumentNullException.ThrowIfNull(newValue);
        ReplaceRanged(sb, Chars.Of(oldValue), Chars.Of(newValue), startIndex, count);
        return sb;
    }

    /// <summary>
    /// A negative start or a count of zero or less changes nothing. The sum is made in 64 bits and
    /// clamped, so a start of 5 with a count of int.MaxValue means "to the end" instead of wrapping
    /// to a negative limit.
    /// </summary>
    private static void ReplaceRanged(StringBuilder sb, Chars oldValue, Chars newValue, int startIndex, int count)
    {
        if (count <= 0 || startIndex < 0) return;
        ReplaceCore(sb, oldValue, newValue, startIndex, (int)Math.Min((long)startIndex + count, int.MaxValue));
    }

    /// <summary>
    /// limit is a fixed exclusive end in the changing text and does not move with replacements.
    /// With "aaaa", start 0 and limit 2, "a" to "bb" gives "bbaaa" and stops, while "a" to an empty
    /// text removes all four, as later characters slide below the limit.
    /// </summary>
    private static void ReplaceCore(StringBuilder sb, Chars oldValue, Chars newValue, int startIndex, int limit)
    {
        ArgumentNullException.ThrowIfNull(sb);
        int oldLen = oldValue.Length;
        // An empty search text would match at every position and the loop would never end.
        if (sb.Length == 0 || oldLen == 0) return;
        int i = startIndex;
        while (i + oldLen <= sb.Length && i + oldLen <= limit)
        {
            if (MatchesAt(sb, oldValue, i, false))
            {
                sb.Remove(i, oldLen);
                InsertCore(sb, newValue, i, newValue.Length);
                // Stepping over the inserted text lets "a" become "aa" without matching its own
                // output forever.
                i += newValue.Length;
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>
    /// The caller guarantees that at + value.Length does not pass the builder's end. Case folding
    /// works on single characters with invariant rules, so a match always has the same length as
    /// value.
    /// </summary>
    private static bool MatchesAt(StringBuilder sb, Chars value, int at, bool ignoreCase)
    {
        for (int k = 0; k < value.Length; k++)
        {
            char a = sb[at + k], b = value[k];
            if (a == b) continue;
            if (!ignoreCase || char.ToLowerInvariant(a) != char.ToLowerInvariant(b)) return false;
        }
        return true;
    }

    // ---- search ----

    /// <summary>First index at or after <paramref name="startIndex"/> where <paramref name="value"/> (non-empty) occurs, or -1.</summary>
    public static int IndexOf(this StringBuilder sb, string value, int startIndex = 0, bool ignoreCase = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        return IndexOfCore(sb, Chars.Of(value), startIndex, ignoreCase);
    }

    public static int IndexOf(this StringBuilder sb, StringBuilder value, int startIndex = 0, bool ignoreCase = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Throws the same exception type as the string overload does for an empty value;
        // LastIndexOf returns -1 instead.
        if (value.Length == 0) throw new ArgumentException("value is empty", nameof(value));
        return IndexOfCore(sb, Chars.Of(value), startIndex, ignoreCase);
    }

    public static int IndexOf(this StringBuilder sb, char value, int startIndex = 0, bool ignoreCase = false)
    {
        ArgumentNullException.ThrowIfNull(sb);
        char lower = char.ToLowerInvariant(value);
        // A negative start counts as 0, and one at or past the end skips the loop and gives -1.
        for (int i = Math.Max(0, startIndex); i < sb.Length; i++)
        {
            char c = sb[i];
            if (c == value || (ignoreCase && char.ToLowerInvariant(c) == lower)) return i;
        }
        return -1;
    }

    private static int IndexOfCore(StringBuilder sb, Chars value, int startIndex, bool ignoreCase)
    {
        ArgumentNullException.ThrowIfNull(sb);
        for (int i = Math.Max(0, startIndex); i + value.Length <= sb.Length; i++)
        {
            if (MatchesAt(sb, value, i, ignoreCase)) return i;
        }
        return -1;
    }

    /// <summary>Start index of the last occurrence, or -1 (also for a null or empty value).</summary>
    public static int LastIndexOf(this StringBuilder sb, string? value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (string.IsNullOrEmpty(value)) return -1;
        Chars chars = Chars.Of(value);
        // A value longer than the builder makes the first index negative, so the loop is skipped
        // and the result is -1.
        for (int i = sb.Length - value.Length; i >= 0; i--)
        {
            if (MatchesAt(sb, chars, i, false)) return i;
        }
        return -1;
    }

    public static int LastIndexOf(this StringBuilder sb, char value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        for (int i = sb.Length - 1; i >= 0; i--)
        {
            if (sb[i] == value) return i;
        }
        return -1;
    }

    // ---- insert and copy ----

    public static StringBuilder InsertNoGC(this StringBuilder sb, char from, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(sb);
        // An index outside the builder is ignored, not reported; an index equal to Length is
        // allowed and appends.
        if (startIndex < 0 || startIndex > sb.Length) return sb;
        int tail = sb.Length - startIndex;
        EnsureBuffer(tail + 1);
        bufferCharArray[0] = from;
        sb.CopyTo(startIndex, bufferCharArray, 1, tail);
        sb.Length = startIndex;
        sb.Append(bufferCharArray, 0, tail + 1);
        return sb;
    }

    /// <summary>Inserts the first <paramref name="count"/> characters of <paramref name="from"/> (all when negative).</summary>
    public static StringBuilder InsertNoGC(this StringBuilder sb, string from, int startIndex, int count = -1)
    {
        ArgumentNullException.ThrowIfNull(from);
        InsertCore(sb, Chars.Of(from), startIndex, count);
        return sb;
    }

    public static StringBuilder InsertNoGC(this StringBuilder sb, StringBuilder from, int startIndex, int count = -1)
    {
        ArgumentNullException.ThrowIfNull(from);
        InsertCore(sb, Chars.Of(from), startIndex, count);
        return sb;
    }

    /// <summary>
    /// Inserting "cd" into "abef" at 2 fills the buffer with "cdef", cuts the builder to "ab" and
    /// appends, giving "abcdef". A bad index, or a count above the source length, leaves the
    /// builder as it was; the count is not clamped.
    /// </summary>
    private static void InsertCore(StringBuilder sb, Chars from, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (startIndex < 0 || startIndex > sb.Length || count > from.Length) return;
        if (count < 0) count = from.Length;
        if (count == 0) return;
        int tail = sb.Length - startIndex;
        EnsureBuffer(count + tail);
        // Both copies must come before the cut: it discards the tail, and from may be a view of
        // this same builder.
        from.CopyTo(bufferCharArray, count);
        sb.CopyTo(startIndex, bufferCharArray, count, tail);
        sb.Length = startIndex;
        sb.Append(bufferCharArray, 0, count + tail);
    }

    /// <summary>
    /// Growth drops the old contents, so call this before filling the buffer. From 256, a need of
    /// 300 gives 512 and a need of 3000 gives exactly 3000; the buffer never shrinks.
    /// </summary>
    private static void EnsureBuffer(int needed)
    {
        if (bufferCharArray.Length >= needed) return;
        int size = Math.Max(Math.Min(bufferCharArray.Length * 2, MaxBufferCharLen), needed);
        bufferCharArray = new char[size];
    }

    /// <summary>
    /// Inserts characters startIndex .. startIndex + count - 1 of <paramref name="from"/> at the front of sb;
    /// nothing when from is null or the range leaves it.
    /// </summary>
    public static StringBuilder SubStringBuilder(this StringBuilder sb, string? from, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(sb);
        // This is the only range check, since InsertCore sees just the view, whose length is count
        // itself. With "xy" in sb, taking 3 characters of "hello" from index 1 gives "ellxy".
        if (from == null || startIndex < 0 || count < 0 || startIndex + count > from.Length) return sb;
        InsertCore(sb, new Chars(from, startIndex, count), 0, count);
        return sb;
    }

    public static StringBuilder SubStringBuilder(this StringBuilder sb, StringBuilder? from, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (from == null || startIndex < 0 || count < 0 || startIndex + count > from.Length) return sb;
        InsertCore(sb, new Chars(from, startIndex, count), 0, count);
        return sb;
    }

    /// <summary>Appends the characters of <paramref name="newValue"/>.</summary>
    public static StringBuilder AppendStringBuilderNoGC(this StringBuilder sb, StringBuilder newValue)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(newValue);
        // Goes straight to the builder without the scratch buffer, as appending leaves no tail to
        // move.
        if (newValue.Length > 0) sb.Append(newValue);
        return sb;
    }
}
