/*
 * Pins down the allocation-free StringBuilder helpers by comparing their output with literal
 * texts. The formatting forms overwrite what the builder held, while insert, replace and the
 * three-slice format edit or extend it, so many cases start from a builder with content. Theories
 * feed one row through the string, builder and, for replacing, slice overloads, which therefore
 * have to agree. The helpers keep arguments in static slots and use a static scratch buffer, so
 * the class belongs to the collection that runs without parallel tests.
 */
using System.Text;
using Kalmir;

namespace Game.Tests.Text;

[Collection(TextCollection.Name)]
public class StringBuilderExtensionTests
{
    /// <summary>
    /// The first value only labels a failing row. Placeholders are filled in index order over the
    /// whole text, so "{1}{0}" with "{1}" and "a" becomes "{1}{1}" after index 0 and "aa" after
    /// index 1. A null leaves its placeholder standing, a double loses its fraction while a float
    /// keeps it, and braces are matched literally, so "{{0}}" gives "{7}".
    /// </summary>
    public static TheoryData<string, string, object?[], string> FormatCases => new()
    {
        { "asset path", "Assets/Download/UI/UIRes/{0}.png", new object?[] { "Icon_1" }, "Assets/Download/UI/UIRes/Icon_1.png" },
        { "null keeps placeholder", "{0}-{1}", new object?[] { null, "x" }, "{0}-x" },
        { "double truncates", "{0}", new object?[] { 5.9 }, "5" },
        { "negative double truncates toward zero", "{0}", new object?[] { -5.9 }, "-5" },
        { "float", "{0}", new object?[] { 5.9f }, "5.9" },
        { "later placeholder inside argument", "{1}{0}", new object?[] { "{1}", "a" }, "aa" },
        { "every occurrence", "{0}+{0}={1}", new object?[] { 2, 4 }, "2+2=4" },
        { "ulong", "{0}", new object?[] { ulong.MaxValue }, "18446744073709551615" },
        { "other values", "{0} {1} {2}", new object?[] { true, 'c', 1.5m }, "True c 1.5" },
        { "no escaping or specifiers", "{{0}} {0:N2} { 0}", new object?[] { 7 }, "{7} {0:N2} { 0}" },
        { "no arguments", "plain {0}", Array.Empty<object?>(), "plain {0}" },
    };

    [Theory]
    [MemberData(nameof(FormatCases))]
    public void AppendFormatNoGC_substitutes_placeholders(string name, string format, object?[] args, string expected)
    {
        // The expected texts lack this content, so a form that really appended would fail every
        // row.
        StringBuilder sb = new StringBuilder("previous content");
        sb.AppendFormatNoGC(format, args);
        // Assert.True is used for its message, which names the failing row and shows the text
        // produced.
        Assert.True(expected == sb.ToString(), name + ": " + sb);
    }

    [Fact]
    public void AppendFormatNoGC_takes_twenty_arguments_and_no_more()
    {
        // Twenty arguments occupy the indices 0 to 19, so "{20}" has no value and stays in the
        // text.
        object?[] args = Enumerable.Range(0, 20).Select(i => (object?)("v" + i)).ToArray();
        var sb = new StringBuilder();
        sb.AppendFormatNoGC("{0}|{17}|{18}|{19}|{20}", args);
        Assert.Equal("v0|v17|v18|v19|{20}", sb.ToString());
        // The array holds nothing but nulls and the format uses index 0 alone, so the exception
        // can come from the count of 21 and from nothing else.
        object?[] tooMany = new object?[21];
        Assert.Throws<ArgumentException>(() => sb.AppendFormatNoGC("{0}", tooMany));

        // The slots are cleared: a later call with fewer arguments sees none of these.
        sb.AppendFormatNoGC("{0}{1}", "a");
        // A slot still holding "v1" from the first call would turn this into "av1".
        Assert.Equal("a{1}", sb.ToString());
    }

    [Theory]
    [InlineData("{0}:{1}", "7:{1}")]
    public void Typed_forms_format_like_the_general_one(string format, string expected)
    {
        // One builder serves all the calls below, so each assertion also shows that the previous
        // result was overwritten.
        var sb = new StringBuilder("x");
        Assert.Equal(expected, sb.AppendFormatNoGC_Int(format, 7).ToString());
        Assert.Equal("7:8", sb.AppendFormatNoGC_Int_Int(format, 7, 8).ToString());
        Assert.Equal("7:b", sb.AppendFormatNoGC_Int_String(format, 7, "b").ToString());
        Assert.Equal("a:{1}", sb.AppendFormatNoGC_String(format, "a").ToString());
        Assert.Equal("a:-8", sb.AppendFormatNoGC_String_Int(format, "a", -8).ToString());
        Assert.Equal("a:b", sb.AppendFormatNoGC_String_String(format, "a", "b").ToString());
        // A null text leaves its placeholder in place, as in the general form.
        Assert.Equal("{0}:b", sb.AppendFormatNoGC_String_String(format, null, "b").ToString());
    }

    [Fact]
    public void Slice_arguments_format_in_place_and_appended()
    {
        // The pieces are numbered in text order, red 0, green 1 and blue 2, which is why the
        // format below yields blue/red/green.
        var pieces = new StringSlice("red,green,blue").SplitPoolList(',');
        var sb = new StringBuilder("old");
        Assert.Equal("blue/red/green", sb.AppendFormatNoGCStringSlice("{2}/{0}/{1}", pieces).ToString());
        StringSlice.DelSliceList(ref pieces);

        // This form appends, unlike the one above: "X:" has to survive. Its arguments mix slices
        // over strings with one over a builder.
        var kept = new StringBuilder("X:");
        kept.AppendFormat3StringSlice("{0}-{1}-{2}", new StringSlice("a"), new StringSlice("bb"), new StringSlice(new StringBuilder("c")));
        Assert.Equal("X:a-bb-c", kept.ToString());
    }

    /// <summary>
    /// Matches are taken left to right and the scan resumes behind the inserted text. "aaaa" with
    /// "aa" to "a" has two matches and gives "aa"; rescanning would shrink it to "a", and "ab" to
    /// "abab" would never finish. An empty search text changes nothing, and case counts.
    /// </summary>
    [Theory]
    [InlineData("aaaa", "aa", "a", "aa")]
    [InlineData("a.b.c", ".", "--", "a--b--c")]
    [InlineData("abab", "ab", "abab", "abababab")]
    [InlineData("abc", "", "x", "abc")]
    [InlineData("", "a", "x", "")]
    [InlineData("Abc", "a", "x", "Abc")]
    [InlineData("abc", "c", "", "ab")]
    public void ReplaceNoGC_never_searches_inserted_text(string content, string oldValue, string newValue, string expected)
    {
        Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(oldValue, newValue).ToString());
        Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(oldValue, new StringBuilder(newValue)).ToString());
        // The slice starts at 1 inside "<...>", so an overload that ignored the slice's offset or
        // length would leak a bracket into the result.
        Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(oldValue, new StringSlice("<" + newValue + ">").Substring(1, newValue.Length)).ToString());
    }

    /// <summary>
    /// The range is a start and a count: 2 and 3 cover the indices 2 to 4, so just the dot at 3
    /// changes. Its end does not move as the text grows: with "--" and an end of 4, the first
    /// replacement pushes the second dot from 3 to 4, out of range. A count past the end is cut
    /// short, and a negative start changes nothing.
    /// </summary>
    [Theory]
    [InlineData("a.a.a.a", ".", "-", 2, 3, "a.a-a.a")]
    [InlineData("a.a.a", ".", "--", 0, 4, "a--a.a")]
    [InlineData("a.a.a", ".", "-", 0, 0, "a.a.a")]
    [InlineData("a.a.a", ".", "-", 0, 100, "a-a-a")]
    [InlineData("..", ".", "-", -1, 5, "..")]
    public void Ranged_ReplaceNoGC_stops_at_the_end_of_the_range(string content, string oldValue, string newValue, int start, int count, string expected)
    {
        Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(oldValue, newValue, start, count).ToString());
        Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(new StringBuilder(oldValue), newValue, start, count).ToString());
        Assert.Equal(expected, new StringBuilder(content).ReplaceNoGC(new StringBuilder(oldValue), new StringBuilder(newValue), start, count).ToString());
    }

    [Fact]
    public void IndexOf_and_LastIndexOf_find_texts_builders_and_characters()
    {
        var sb = new StringBuilder("Hello, hello");
        Assert.Equal(7, sb.IndexOf("hello"));
        Assert.Equal(0, sb.IndexOf("hello", 0, ignoreCase: true));
        // Starting at 1 skips the capital H at 0, so the match is the second word.
        Assert.Equal(7, sb.IndexOf("HELLO", 1, ignoreCase: true));
        Assert.Equal(-1, sb.IndexOf("hello", 8));
        Assert.Equal(7, sb.IndexOf(new StringBuilder("hello")));
        Assert.Equal(-1, sb.IndexOf("hello, hello!"));
        Assert.Equal(7, sb.IndexOf('h'));
        Assert.Equal(0, sb.IndexOf('h', 0, ignoreCase: true));
        Assert.Equal(-1, sb.IndexOf('z'));
        // An empty search text throws here, whereas LastIndexOf below answers -1 for empty and
        // null.
        Assert.Throws<ArgumentException>(() => sb.IndexOf(""));

        Assert.Equal(7, sb.LastIndexOf("hello"));
        Assert.Equal(10, sb.LastIndexOf('l'));
        Assert.Equal(-1, sb.LastIndexOf("xyz"));
        Assert.Equal(-1, sb.LastIndexOf(""));
        Assert.Equal(-1, sb.LastIndexOf((string?)null));
    }

    /// <summary>
    /// A count of -1 inserts the whole text and a count of 1 its first character. Inserting at the
    /// length, 3, appends. A start of -1 or 4, or a count of 3 from a two-character text, leaves
    /// the content untouched.
    /// </summary>
    [Theory]
    [InlineData("abc", "XY", 0, -1, "XYabc")]
    [InlineData("abc", "XY", 1, -1, "aXYbc")]
    [InlineData("abc", "XY", 3, -1, "abcXY")]
    [InlineData("abc", "XY", 1, 1, "aXbc")]
    [InlineData("abc", "XY", 4, -1, "abc")]
    [InlineData("abc", "XY", 1, 3, "abc")]
    [InlineData("abc", "XY", -1, -1, "abc")]
    public void InsertNoGC_inserts_or_does_nothing(string content, string from, int startIndex, int count, string expected)
    {
        Assert.Equal(expected, new StringBuilder(content).InsertNoGC(from, startIndex, count).ToString());
        Assert.Equal(expected, new StringBuilder(content).InsertNoGC(new StringBuilder(from), startIndex, count).ToString());
    }

    [Fact]
    public void InsertNoGC_of_a_character_and_of_long_texts()
    {
        Assert.Equal("a-bc", new StringBuilder("abc").InsertNoGC('-', 1).ToString());
        Assert.Equal("abc", new StringBuilder("abc").InsertNoGC('-', 9).ToString());

        // Longer than the scratch buffer's start size and its doubling cap.
        string big = new string('x', 3000);
        string tail = new string('y', 700);
        var sb = new StringBuilder("a" + tail).InsertNoGC(big, 1);
        Assert.Equal("a" + big + tail, sb.ToString());
        // The scratch buffer has to hold the inserted text and the tail behind the insertion point
        // together, here 3000 + 700 characters.
        Assert.True(StringBuilderExtension.BufferLength >= big.Length + tail.Length);
    }

    /// <summary>
    /// The "|" already in the builder shows that the range goes in front of the content. A range
    /// that overruns the source, such as 3 characters from index 3 of "hello", is dropped whole and
    /// not shortened; a negative start or a null source also adds nothing.
    /// </summary>
    [Theory]
    [InlineData("hello", 1, 3, "ell|")]
    [InlineData("hello", 0, 5, "hello|")]
    [InlineData("hello", 0, 0, "|")]
    [InlineData("hello", 3, 3, "|")]
    [InlineData("hello", -1, 2, "|")]
    [InlineData(null, 0, 1, "|")]
    public void SubStringBuilder_puts_a_range_at_the_front(string? from, int startIndex, int count, string expected)
    {
        Assert.Equal(expected, new StringBuilder("|").SubStringBuilder(from, startIndex, count).ToString());
        // Null is passed on as null, because a builder made from a null string would be an empty
        // one and test another case.
        StringBuilder? fromBuilder = from == null ? null : new StringBuilder(from);
        Assert.Equal(expected, new StringBuilder("|").SubStringBuilder(fromBuilder, startIndex, count).ToString());
    }

    [Fact]
    public void AppendStringBuilderNoGC_appends_the_characters()
    {
        Assert.Equal("ab", new StringBuilder("a").AppendStringBuilderNoGC(new StringBuilder("b")).ToString());
        Assert.Equal("a", new StringBuilder("a").AppendStringBuilderNoGC(new StringBuilder()).ToString());
    }
}
