/*
 * Checks StringFastBuilder's number formatting, cached text, Set and Replace forms and its change
 * detection against literal texts. Number rows mostly run through StringHelper's converters as
 * well, so both routes must print the same. Several builders get a capacity of 1, 2 or 4, which
 * makes even short texts outgrow it.
 */
using Kalmir;

namespace Game.Tests.Text;

[Collection(TextCollection.Name)]
public class StringFastBuilderTests
{
    /// <summary>
    /// Fractions are rounded to seven significant digits and lose trailing zeros: 1.2345678 gives
    /// 1.234568. Whole values keep every digit, so 123456789, which a float stores as 123456792,
    /// prints all nine. No exponent appears, even at 1e-7.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(3f, "3")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.05f, "0.05")]
    [InlineData(-2.25f, "-2.25")]
    [InlineData(1.2345678f, "1.234568")]
    [InlineData(999999.94f, "999999.9")]
    [InlineData(0f, "0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e-7f, "0.0000001")]
    [InlineData(0.001f, "0.001")]
    [InlineData(10f, "10")]
    [InlineData(99999.99f, "99999.99")]
    [InlineData(0.99999994f, "0.9999999")]
    [InlineData(1e7f, "10000000")]
    [InlineData(123456789f, "123456792")]
    [InlineData(1234567.5f, "1234568")] // tie: to even
    [InlineData(1234568.5f, "1234568")] // tie: to even
    [InlineData(-1234567.5f, "-1234568")]
    public void Float_formats_by_the_fast_rules(float value, string expected)
    {
        Assert.Equal(expected, new StringFastBuilder(4).Append(value).ToString());
        Assert.Equal(expected, StringHelper.FloatToStr(value));
    }

    [Fact]
    public void Negative_zero_prints_as_zero()
    {
        // The ordinary .NET formatter would print "-0" here.
        Assert.Equal("0", new StringFastBuilder().Append(-0f).ToString());
    }

    /// <summary>
    /// NaN, the infinities and very large or very small magnitudes take the ordinary formatter's
    /// text, exponent included.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(-1e20f, "-1E+20")]
    [InlineData(1e-20f, "1E-20")]
    [InlineData(float.Epsilon, "1E-45")]
    public void Float_outside_the_fast_range_uses_the_ordinary_formatter(float value, string expected)
    {
        Assert.Equal(expected, StringHelper.FloatToStr(value));
    }

    /// <summary>
    /// int.MinValue is the critical row: its magnitude, 2147483648, does not fit an int, so simply
    /// negating the value would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-7, "-7")]
    [InlineData(10, "10")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Int_prints_its_exact_decimal_text(int value, string expected)
    {
        Assert.Equal(expected, new StringFastBuilder(1).Append(value).ToString());
        Assert.Equal(expected, StringHelper.IntToStr(value));
    }

    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(18446744073709551615UL, "18446744073709551615")]
    public void Ulong_prints_its_decimal_text(ulong value, string expected)
    {
        Assert.Equal(expected, StringHelper.UlongToStr(value));
    }

    [Fact]
    public void Appends_mix_and_grow_past_the_initial_capacity()
    {
        var b = new StringFastBuilder(2);
        // The cast selects the object overload, which writes the value's own text, "True".
        b.Append("hp ").Append(-15).Append("/").Append(100UL).Append(" x").Append(1.5f).Append((object)true);
        Assert.Equal("hp -15/100 x1.5True", b.ToString());
        Assert.False(b.IsEmpty());
        Assert.True(b.Clear().IsEmpty());
        Assert.Equal("", b.ToString());
    }

    /// <summary>
    /// ToString keeps its string until an edit, so repeated calls return the same reference.
    /// </summary>
    [Fact]
    public void Text_is_produced_once_until_the_content_changes()
    {
        var b = new StringFastBuilder(8).Append("ab");
        string first = b.ToString();
        Assert.Same(first, b.ToString());
        b.Append("c");
        Assert.Equal("abc", b.ToString());

        // A string built at run time is a distinct object, so Assert.Same proves that Set hands
        // back the very reference it was given.
        string kept = new string('k', 3);
        Assert.Same(kept, b.Set(kept).ToString());
        Assert.Equal("kkk!", b.Append("!").ToString());
    }

    /// <summary>
    /// Each call discards the previous content. A double keeps its fraction here: 3.5 stays "3.5".
    /// </summary>
    [Fact]
    public void Set_forms_replace_the_content()
    {
        var b = new StringFastBuilder(4).Append("old");
        Assert.Equal("a1True", b.Set(new object[] { "a", 1, true }).ToString());
        Assert.Equal("x2", b.Set("x", 2).ToString());
        Assert.Equal("x2y", b.Set("x", 2, 'y').ToString());
        Assert.Equal("x2y3.5", b.Set("x", 2, 'y', 3.5).ToString());
        Assert.Equal("42", b.Set((object)42).ToString());
    }

    /// <summary>
    /// A call that reports a change also stores the new value. The int control value starts at
    /// int.MinValue, so 0 counts as a change on a new builder. The object value is kept apart from
    /// it and starts at null.
    /// </summary>
    [Fact]
    public void IsModified_reports_changes_of_the_control_value()
    {
        var b = new StringFastBuilder();
        Assert.False(b.IsModified(int.MinValue));
        Assert.True(b.IsModified(0));
        Assert.False(b.IsModified(0));
        Assert.True(b.IsModified(1));

        Assert.False(b.IsModified((object?)null));
        Assert.True(b.IsModified("a"));
        // A separate string object with equal text is no change, so the comparison is by value.
        Assert.False(b.IsModified(new string('a', 1)));
        Assert.True(b.IsModified(null));
    }

    /// <summary>
    /// In "aaa" the match at 0 uses up two characters, and the single "a" left gives "ba". A null
    /// replacement deletes the matches, and "xab" covers a match that ends on the last character.
    /// </summary>
    [Theory]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("a.b.c", ".", "::", "a::b::c")]
    [InlineData("a.b.c", ".", null, "abc")]
    [InlineData("abc", "abcd", "x", "abc")]
    [InlineData("xab", "ab", "ab", "xab")]
    public void Replace_scans_left_to_right(string content, string oldStr, string? newStr, string expected)
    {
        Assert.Equal(expected, new StringFastBuilder(2).Append(content).Replace(oldStr, newStr).ToString());
    }

    [Fact]
    public void Replace_on_empty_content_changes_nothing()
    {
        Assert.True(new StringFastBuilder().Replace("a", "b").IsEmpty());
    }
}
