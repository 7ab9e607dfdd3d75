/*
 * Checks that StringUtil counts white space as empty and that its parsers answer 0 instead of
 * throwing on null, empty or unreadable text.
 */
using Kalmir;

namespace Game.Tests.Text;

public class StringUtilTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" \t\n", true)]
    [InlineData(" a ", false)]
    public void IsNullOrEmpty_counts_white_space_as_empty(string? text, bool expected)
    {
        Assert.Equal(expected, StringUtil.IsNullOrEmpty(text));
    }

    /// <summary>
    /// One text goes through all three parsers: "1.5" is 0 except as a float, and 9000000000
    /// overflows an int but fits a long.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42L, 42f)]
    [InlineData("-7", -7, -7L, -7f)]
    [InlineData(" 8 ", 8, 8L, 8f)]
    [InlineData("1.5", 0, 0L, 1.5f)]
    [InlineData("9000000000", 0, 9000000000L, 9e9f)]
    [InlineData("abc", 0, 0L, 0f)]
    [InlineData("", 0, 0L, 0f)]
    [InlineData(null, 0, 0L, 0f)]
    public void Parsing_is_lenient(string? text, int i, long l, float f)
    {
        Assert.Equal(i, StringUtil.ToInt(text));
        Assert.Equal(l, StringUtil.ToLong(text));
        Assert.Equal(f, StringUtil.ToFloat(text));
    }
}
