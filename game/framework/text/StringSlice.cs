using System.Text;

namespace Kalmir;

/// <summary>
/// A view of a range of a text or a text builder; never copies characters. Main thread only
/// (the list pool is unguarded).
/// </summary>
public readonly struct StringSlice : IEquatable<StringSlice>
{
    private const int MaxPooledLists = 10;

    // per thread: the game uses it from its main thread only, and test worlds run side by side
    [ThreadStatic] private static Queue<List<StringSlice>>? t_ListSlicePool;
    private static Queue<List<StringSlice>> ListSlicePool => t_ListSlicePool ??= new();
    private readonly StringBuilder? _sb;
    private readonly string _str;
    private readonly int _start;
    private readonly int _end;

    public readonly int Length;

    public StringSlice(string? str)
    {
        _sb = null;
        _str = str ?? string.Empty;
        _start = 0;
        _end = _str.Length;
        Length = _end;
    }

    public StringSlice(string? str, int start, int end)
    {
        _sb = null;
        _str = str ?? string.Empty;
        CheckRange(start, end, _str.Length);
        _start = start;
        _end = end;
        Length = end - start;
    }

    public StringSlice(StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        _sb = sb;
        _str = string.Empty;
        _start = 0;
        _end = sb.Length;
        Length = _end;
    }

    public StringSlice(StringBuilder sb, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(sb);
        CheckRange(start, end, sb.Length);
        _sb = sb;
        _str = string.Empty;
        _start = start;
        _end = end;
        Length = end - start;
    }

    private static void CheckRange(int start, int end, int sourceLength)
    {
        if (start < 0 || end < start || end > sourceLength)
        {
            throw new ArgumentOutOfRangeException(nameof(start), $"range {start}..{end} is outside a source of {sourceLength}");
        }
    }

    public bool HasValue => Length > 0;

    /// <summary>Absolute start index in the source.</summary>
    public int Start => _start;

    public char this[int i] => _sb != null ? _sb[_start + i] : _str[_start + i];

    // A default slice has no text at all.
    private int SourceLength => _sb != null ? _sb.Length : _str?.Length ?? 0;

    private char SourceAt(int absolute) => _sb != null ? _sb[absolute] : _str[absolute];

    private StringSlice Make(int start, int end) => _sb != null ? new StringSlice(_sb, start, end) : new StringSlice(_str, start, end);

    public StringSlice Substring(int start, int length) => Make(_start + start, _start + start + length);

    public StringSlice Substring(int start) => Make(_start + start, _end);

    public StringSlice TrimStart()
    {
        int i = 0;
        while (i < Length && char.IsWhiteSpace(this[i])) i++;
        return Substring(i);
    }

    /// <summary>Index relative to the slice's start, or -1.</summary>
    public int IndexOf(char c)
    {
        for (int i = 0; i < Length; i++)
        {
            if (this[i] == c) return i;
        }
        return -1;
    }

    /// <summary>Absolute index in the source, or -1.</summary>
    public int IndexOf2(char c)
    {
        int i = IndexOf(c);
        return i < 0 ? -1 : _start + i;
    }

    public int IndexOfAny(char[] options)
    {
        for (int i = 0; i < Length; i++)
        {
            if (Array.IndexOf(options, this[i]) >= 0) return i;
        }
        return -1;
    }

    /// <summary>Relative index of the first occurrence lying wholly inside the slice, or -1.</summary>
    public int IndexOf(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return IndexOf(new StringSlice(str));
    }

    public int IndexOf(StringSlice str)
    {
        for (int i = 0; i + str.Length <= Length; i++)
        {
            int k = 0;
            while (k < str.Length && this[i + k] == str[k]) k++;
            if (k == str.Length) return i;
        }
        return -1;
    }

    public bool StartsWith(string expected) => StartsWith(new StringSlice(expected));

    public bool StartsWith(StringSlice expected) => Length >= expected.Length && OccursAt(expected, _start);

    /// <summary>Whether <paramref name="expected"/> occurs in the source at absolute index <paramref name="loc"/>.</summary>
    public bool OccursAt(string expected, int loc) => OccursAt(new StringSlice(expected), loc);

    public bool OccursAt(StringSlice expected, int loc)
    {
        if (loc < 0 || loc + expected.Length > SourceLength) return false;
        for (int k = 0; k < expected.Length; k++)
        {
            if (SourceAt(loc + k) != expected[k]) return false;
        }
        return true;
    }

    /// <summary>
    /// Pieces between separators into a pooled list (give it back with <see cref="DelSliceList"/>).
    /// No piece follows a trailing separator; with <paramref name="max"/> &gt; 0, once max - 1 pieces
    /// are taken the rest becomes the last piece.
    /// </summary>
    public List<StringSlice> SplitPoolList(char separator, int max = 100)
    {
        List<StringSlice> list = PoolSliceList();
        SplitInto(list, separator, max, max > 0);
        return list;
    }

    /// <summary>As <see cref="SplitPoolList"/> into a new array; the max - 1 limit applies whatever max is.</summary>
    public StringSlice[] Split(char separator, int max = 100)
    {
        var list = new List<StringSlice>();
        SplitInto(list, separator, max, true);
        return list.ToArray();
    }

    private void SplitInto(List<StringSlice> list, char separator, int max, bool limited)
    {
        int pieceStart = 0;
        for (int i = 0; i < Length; i++)
        {
            if (this[i] != separator) continue;
            list.Add(Substring(pieceStart, i - pieceStart));
            pieceStart = i + 1;
            if (limited && list.Count >= max - 1) break;
        }
        if (pieceStart < Length) list.Add(Substring(pieceStart));
    }

    public static List<StringSlice> PoolSliceList()
    {
        return ListSlicePool.TryDequeue(out List<StringSlice>? list) ? list : new List<StringSlice>();
    }

    public static void DelSliceList(ref List<StringSlice>? list)
    {
        if (list == null) return;
        list.Clear();
        if (ListSlicePool.Count < MaxPooledLists) ListSlicePool.Enqueue(list);
        list = null;
    }

    public bool Equals(StringSlice other)
    {
        if (Length != other.Length) return false;
        for (int i = 0; i < Length; i++)
        {
            if (this[i] != other[i]) return false;
        }
        return true;
    }

    public bool Equals(string? text) => Equals(new StringSlice(text));

    /// <summary>Null equals an empty slice; a slice or a text compares by characters; anything else is unequal.</summary>
    public override bool Equals(object? obj) => obj switch
    {
        null => Length == 0,
        StringSlice slice => Equals(slice),
        string text => Equals(text),
        _ => false,
    };

    public override int GetHashCode()
    {
        int h = 0;
        unchecked
        {
            for (int i = 0; i < Length; i++) h = (h + this[i]) * 31;
        }
        return h;
    }

    public static bool operator ==(StringSlice a, StringSlice b) => a.Equals(b);
    public static bool operator !=(StringSlice a, StringSlice b) => !a.Equals(b);

    public override string ToString()
    {
        if (Length == 0) return string.Empty;
        if (_sb != null) return _sb.ToString(_start, Length);
        return _str.Substring(_start, Length);
    }

    /// <summary>Ordinal comparison by code unit; a prefix is smaller.</summary>
    public static int Compare(StringSlice a, StringSlice b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int d = a[i] - b[i];
            if (d != 0) return d;
        }
        return a.Length - b.Length;
    }

    private int IntegerPartEnd()
    {
        int dot = IndexOf('.');
        return dot < 0 ? Length : dot;
    }

    // Digits read backwards from the end of the integer part; the character that stops the run
    // decides the sign. Values beyond the result type wrap.
    private ulong ReadIntegerPart(out bool negative)
    {
        int i = IntegerPartEnd() - 1;
        ulong value = 0, place = 1;
        unchecked
        {
            while (i >= 0 && this[i] >= '0' && this[i] <= '9')
            {
                value += (ulong)(this[i] - '0') * place;
                place *= 10;
                i--;
            }
        }
        negative = i >= 0 && this[i] == '-';
        return value;
    }

    public int ToInt32()
    {
        ulong value = ReadIntegerPart(out bool negative);
        return unchecked(negative ? -(int)value : (int)value);
    }

    public long ToInt64()
    {
        ulong value = ReadIntegerPart(out bool negative);
        return unchecked(negative ? -(long)value : (long)value);
    }

    public ulong ToUInt64()
    {
        ulong value = ReadIntegerPart(out bool negative);
        return negative ? 0 : value;
    }

    public double ToDouble()
    {
        double whole = ReadIntegerPart(out bool negative);
        double fraction = 0, place = 10;
        int i = IntegerPartEnd() + 1;
        while (i < Length && this[i] >= '0' && this[i] <= '9')
        {
            fraction += (this[i] - '0') / place;
            place *= 10;
            i++;
        }
        if (i < Length && this[i] == '-') fraction = -fraction;
        double value = whole + fraction;
        return negative ? -value : value;
    }
}
