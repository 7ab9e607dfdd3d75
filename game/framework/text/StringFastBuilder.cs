using System.Globalization;

namespace Kalmir;

/// <summary>
/// A growable character buffer with its own number formatting, reused instead of building new
/// texts. Main thread only.
/// </summary>
public sealed class StringFastBuilder
{
    // Floats whose magnitude lies outside this range go to the ordinary formatter: above it the
    // rounded digits no longer fit a 64-bit integer, below it the fixed-point text gets absurdly long.
    private const double FastFloatMax = 1e15;
    private const double FastFloatMin = 1e-15;

    private string m_stringGenerated = string.Empty;
    private bool m_isStringGenerated;
    private char[] m_buffer;
    private int m_bufferPos;
    private int m_charsCapacity;
    private List<char>? m_replacement;
    private object? m_valueControl;
    private int m_valueControlInt = int.MinValue;

    public StringFastBuilder(int initialCapacity = 32)
    {
        m_charsCapacity = Math.Max(1, initialCapacity);
        m_buffer = new char[m_charsCapacity];
    }

    /// <summary>Number of characters in use.</summary>
    public int Length => m_bufferPos;

    public int Capacity => m_charsCapacity;

    /// <summary>The characters in use, valid until the next change.</summary>
    public ReadOnlySpan<char> AsSpan() => m_buffer.AsSpan(0, m_bufferPos);

    public bool IsEmpty() => m_bufferPos == 0;

    /// <summary>The content as a text; the same text object is returned until the content changes.</summary>
    public override string ToString()
    {
        if (!m_isStringGenerated)
        {
            m_stringGenerated = new string(m_buffer, 0, m_bufferPos);
            m_isStringGenerated = true;
        }
        return m_stringGenerated;
    }

    /// <summary>False when <paramref name="newControlValue"/> equals the stored one; otherwise stores it and returns true.</summary>
    public bool IsModified(int newControlValue)
    {
        bool changed = newControlValue != m_valueControlInt;
        if (changed) m_valueControlInt = newControlValue;
        return changed;
    }

    /// <summary>False when <paramref name="newControlValue"/> equals the stored object; otherwise stores it and returns true.</summary>
    public bool IsModified(object? newControlValue)
    {
        bool changed = !Equals(newControlValue, m_valueControl);
        if (changed) m_valueControl = newControlValue;
        return changed;
    }

    public StringFastBuilder Clear()
    {
        m_bufferPos = 0;
        m_isStringGenerated = false;
        return this;
    }

    /// <summary>Replaces the content by <paramref name="str"/> and keeps that very text as the produced text.</summary>
    public StringFastBuilder Set(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        Clear();
        Append(str);
        m_stringGenerated = str;
        m_isStringGenerated = true;
        return this;
    }

    public StringFastBuilder Set(object str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Set(TextOf(str));
    }

    public StringFastBuilder Set(params object[] values)
    {
        Clear();
        for (int i = 0; i < values.Length; i++) Append(values[i]);
        return this;
    }

    public StringFastBuilder Set<T1, T2>(T1 a, T2 b)
    {
        Clear();
        AppendValue(a);
        AppendValue(b);
        return this;
    }

    public StringFastBuilder Set<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        Clear();
        AppendValue(a);
        AppendValue(b);
        AppendValue(c);
        return this;
    }

    public StringFastBuilder Set<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        Clear();
        AppendValue(a);
        AppendValue(b);
        AppendValue(c);
        AppendValue(d);
        return this;
    }

    private void AppendValue<T>(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Append(TextOf(value));
    }

    /// <summary>A value's own text, culture-invariant for numbers so texts read the same on every device.</summary>
    internal static string TextOf(object value)
    {
        return (value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString()) ?? string.Empty;
    }

    public StringFastBuilder Append(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ReallocateIFN(value.Length);
        value.CopyTo(0, m_buffer, m_bufferPos, value.Length);
        m_bufferPos += value.Length;
        m_isStringGenerated = false;
        return this;
    }

    public StringFastBuilder Append(ReadOnlySpan<char> value)
    {
        ReallocateIFN(value.Length);
        value.CopyTo(m_buffer.AsSpan(m_bufferPos));
        m_bufferPos += value.Length;
        m_isStringGenerated = false;
        return this;
    }

    public StringFastBuilder Append(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Append(TextOf(value));
    }

    /// <summary>Decimal digits with a leading '-' for negative values; every int prints exactly.</summary>
    public StringFastBuilder Append(int value)
    {
        ReallocateIFN(16);
        uint magnitude;
        if (value < 0)
        {
            m_buffer[m_bufferPos++] = '-';
            magnitude = (uint)(-(long)value);
        }
        else
        {
            magnitude = (uint)value;
        }
        AppendDigits(magnitude);
        m_isStringGenerated = false;
        return this;
    }

    public StringFastBuilder Append(ulong value)
    {
        ReallocateIFN(32);
        AppendDigits(value);
        m_isStringGenerated = false;
        return this;
    }

    /// <summary>
    /// About seven significant digits below one million, rounded integers from one million up,
    /// no exponent and no trailing zeros. NaN, infinities and magnitudes outside the fast range
    /// use the ordinary invariant formatter.
    /// </summary>
    public StringFastBuilder Append(float valueF)
    {
        if (valueF == 0f)
        {
            ReallocateIFN(1);
            m_buffer[m_bufferPos++] = '0';
            m_isStringGenerated = false;
            return this;
        }
        double magnitude = Math.Abs((double)valueF);
        if (double.IsNaN(magnitude) || magnitude >= FastFloatMax || magnitude < FastFloatMin)
        {
            // Rare: allocates, and is exact enough to read back.
            return Append(valueF.ToString(CultureInfo.InvariantCulture));
        }

        int decimals = 0;
        while (magnitude < 1000000.0)
        {
            magnitude *= 10.0;
            decimals++;
        }
        long digitsValue = (long)Math.Round(magnitude, MidpointRounding.ToEven);

        Span<char> digits = stackalloc char[20];
        int count = 0;
        do
        {
            digits[count++] = (char)('0' + (int)(digitsValue % 10));
            digitsValue /= 10;
        }
        while (digitsValue != 0);
        // digits holds the number least significant first; drop fraction zeros from that end.
        int skip = 0;
        while (skip < decimals && digits[skip] == '0') skip++;
        int fraction = decimals - skip;

        ReallocateIFN(Math.Max(32, count + decimals + 3));
        if (valueF < 0f) m_buffer[m_bufferPos++] = '-';
        int integerDigits = count - decimals;
        if (integerDigits <= 0)
        {
            m_buffer[m_bufferPos++] = '0';
        }
        else
        {
            for (int i = count - 1; i >= decimals; i--) m_buffer[m_bufferPos++] = digits[i];
        }
        if (fraction > 0)
        {
            m_buffer[m_bufferPos++] = '.';
            for (int i = integerDigits; i < 0; i++) m_buffer[m_bufferPos++] = '0';
            for (int i = Math.Min(count, decimals) - 1; i >= skip; i--) m_buffer[m_bufferPos++] = digits[i];
        }
        m_isStringGenerated = false;
        return this;
    }

    private void AppendDigits(ulong value)
    {
        int start = m_bufferPos;
        do
        {
            m_buffer[m_bufferPos++] = (char)('0' + (int)(value % 10));
            value /= 10;
        }
        while (value != 0);
        Array.Reverse(m_buffer, start, m_bufferPos - start);
    }

    /// <summary>Replaces every whole occurrence of <paramref name="oldStr"/> (non-empty) by <paramref name="newStr"/>, left to right.</summary>
    public StringFastBuilder Replace(string oldStr, string? newStr)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldStr);
        if (m_bufferPos == 0) return this;
        m_replacement ??= new List<char>(m_charsCapacity);
        m_replacement.Clear();
        int oldLen = oldStr.Length;
        int i = 0;
        while (i < m_bufferPos)
        {
            if (i + oldLen <= m_bufferPos && Matches(oldStr, i))
            {
                if (newStr != null)
                {
                    for (int k = 0; k < newStr.Length; k++) m_replacement.Add(newStr[k]);
                }
                i += oldLen;
            }
            else
            {
                m_replacement.Add(m_buffer[i]);
                i++;
            }
        }
        m_bufferPos = 0;
        ReallocateIFN(m_replacement.Count);
        m_replacement.CopyTo(m_buffer, 0);
        m_bufferPos = m_replacement.Count;
        m_isStringGenerated = false;
        return this;
    }

    private bool Matches(string value, int at)
    {
        for (int k = 0; k < value.Length; k++)
        {
            if (m_buffer[at + k] != value[k]) return false;
        }
        return true;
    }

    /// <summary>Grows the buffer when <paramref name="nbCharsToAdd"/> more characters would not fit.</summary>
    public void ReallocateIFN(int nbCharsToAdd)
    {
        if (m_bufferPos + nbCharsToAdd > m_charsCapacity)
        {
            m_charsCapacity = Math.Max(m_charsCapacity + nbCharsToAdd, m_charsCapacity * 2);
            char[] newChars = new char[m_charsCapacity];
            m_buffer.AsSpan(0, m_bufferPos).CopyTo(newChars);
            m_buffer = newChars;
        }
    }
}
