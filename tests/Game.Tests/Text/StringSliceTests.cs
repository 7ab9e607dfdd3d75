/*
 * Checks StringSlice, a view of a range in a string or StringBuilder, with its splitting,
 * searching, number reading, comparison and list pool. Constructor ranges are a start and an
 * exclusive end. SplitPoolList takes its list from a static pool and DelSliceList gives it back
 * and nulls the variable, while Split is checked without that step.
 */
using System.Text;
using Kalmir;

namespace Game.Tests.Text;

[Collection(TextCollection.Name)]
public class StringSliceTests
{
    private static string[] Texts(IEnumerable<StringSlice> slices) => slices.Select(s => s.ToString()).ToArray();

    /// <summary>
    /// Max limits the number of pieces, and the last one keeps the rest unsplit: "a,b,c" with 2
    /// gives "a" and "b,c". Zero means no limit here. A leading or doubled separator makes an empty
    /// piece, but nothing follows a trailing one.
    /// </summary>
    [Theory]
    [InlineData("a,b,,c,", 100, "a|b||c")]
    [InlineData(",a", 100, "|a")]
    [InlineData("a,b,c", 2, "a|b,c")]
    [InlineData("a,b,c,d", 3, "a|b|c,d")]
    [InlineData("a,b,c", 0, "a|b|c")]
    [InlineData("abc", 100, "abc")]
    [InlineData(",", 100, "")]
    [InlineData(",,", 100, "|")]
    public void SplitPoolList_cuts_at_separators(string text, int max, string expected)
    {
        List<StringSlice>? list = new StringSlice(text).SplitPoolList(',', max);
        Assert.Equal(expected, string.Join("|", Texts(list)));
        StringSlice.DelSliceList(ref list);
        Assert.Null(list);
    }

    [Fact]
    public void Split_of_nothing_is_empty_and_max_applies_whatever_it_is()
    {
        Assert.Empty(new StringSlice("").SplitPoolList(','));
        Assert.Empty(new StringSlice((string?)null).Split(','));
        Assert.Equal(new[] { "a", "b", "", "c" }, Texts(new StringSlice("a,b,,c,").Split(',')));
        // Split treats 0 differently from SplitPoolList: it still cuts once and leaves the rest
        // together, as it does for 2.
        Assert.Equal(new[] { "a", "b,c" }, Texts(new StringSlice("a,b,c").Split(',', 0)));
        Assert.Equal(new[] { "a", "b,c" }, Texts(new StringSlice("a,b,c").Split(',', 2)));
    }

    [Fact]
    public void Slices_read_their_source_in_place()
    {
        var source = new StringBuilder("xxabcdyy");
        // The end is exclusive: indices 2 to 5 are "abcd".
        var slice = new StringSlice(source, 2, 6);
        Assert.Equal("abcd", slice.ToString());
        Assert.Equal('a', slice[0]);
        Assert.Equal(2, slice.IndexOf('c'));
        // IndexOf counts from the slice's start and IndexOf2 from the source's, so the same 'c' is
        // at 2 and at 4.
        Assert.Equal(4, slice.IndexOf2('c'));
        Assert.Equal(-1, slice.IndexOf('y'));
        // The earliest position in the text wins, so 'b' at 1 is found although 'd' comes first in
        // the array.
        Assert.Equal(1, slice.IndexOfAny(new[] { 'd', 'b' }));
        Assert.Equal("bc", slice.Substring(1, 2).ToString());
        Assert.Equal("cd", slice.Substring(2).ToString());
        // The slice holds no copy, so a write to the source shows through it.
        source[3] = 'B';
        Assert.Equal("aBcd", slice.ToString());
    }

    [Fact]
    public void Searches_stay_inside_the_slice()
    {
        var abc = new StringSlice("abc");
        Assert.Equal(2, abc.IndexOf('c'));
        Assert.Equal(0, abc.IndexOf("abc"));
        Assert.True(abc.StartsWith("abc"));
        Assert.False(abc.StartsWith("abcd"));

        var cut = new StringSlice("abcd", 1, 3); // "bc"
        // "cd" begins inside the slice but ends beyond it, so it is no match.
        Assert.Equal(-1, cut.IndexOf("cd"));
        Assert.Equal(1, cut.IndexOf(new StringSlice("c")));
        Assert.False(cut.StartsWith("bcd"));
        Assert.True(cut.StartsWith(new StringSlice("b")));
        // OccursAt works on source positions and looks past the slice's end: "cd" is at 2 in
        // "abcd" though the slice stops at 3. Running past the source itself, or a negative
        // position, gives false.
        Assert.True(cut.OccursAt("cd", 2));
        Assert.False(cut.OccursAt("de", 3));
        Assert.False(cut.OccursAt("a", -1));
    }

    [Fact]
    public void TrimStart_and_HasValue()
    {
        Assert.Equal("a b ", new StringSlice(" \t a b ").TrimStart().ToString());
        Assert.False(new StringSlice("   ").TrimStart().HasValue);
        Assert.True(new StringSlice("x").HasValue);
        Assert.False(default(StringSlice).HasValue);
    }

    /// <summary>
    /// Digits are read backwards from the first point, or from the end without one, until something
    /// else turns up; a minus directly before them sets the sign. "x-12.5" reads 2, 1 and the
    /// minus, giving -12, whereas "12a" meets a letter at once and gives 0.
    /// </summary>
    [Theory]
    [InlineData("x-12.5", -12)]
    [InlineData("12a", 0)]
    [InlineData("-12", -12)]
    [InlineData("a12", 12)]
    [InlineData("", 0)]
    [InlineData("-", 0)]
    [InlineData("7.9.1", 7)]
    public void ToInt32_reads_digits_back_from_the_point(string text, int expected)
    {
        Assert.Equal(expected, new StringSlice(text).ToInt32());
        Assert.Equal(expected, new StringSlice(text).ToInt64());
    }

    [Fact]
    public void Other_number_readers()
    {
        Assert.Equal(0UL, new StringSlice("-12").ToUInt64());
        Assert.Equal(42UL, new StringSlice("42").ToUInt64());
        Assert.Equal(9_000_000_000L, new StringSlice("9000000000").ToInt64());
        Assert.Equal(-1.5, new StringSlice("-1.5").ToDouble());
        Assert.Equal(3.25, new StringSlice("3.25").ToDouble());
        // The whole part is 0 and cannot carry a sign, so the minus has to be applied to the
        // fraction too.
        Assert.Equal(-0.5, new StringSlice("-0.5").ToDouble());
        Assert.Equal(2.0, new StringSlice("2").ToDouble());
        // The fraction ends at the first character that is not a digit.
        Assert.Equal(2.5, new StringSlice("2.5x9").ToDouble());
    }

    [Fact]
    public void Equality_hash_and_order()
    {
        var a = new StringSlice("xab", 1, 3);
        var b = new StringSlice(new StringBuilder("ab"));
        Assert.True(a.Equals(b));
        Assert.True(a == b);
        Assert.True(a.Equals("ab"));
        Assert.True(a.Equals((object)b));
        // The two slices are equal over different kinds of source, so their hashes must match for
        // use as keys.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // 97, the code of 'a', times 31 is 3007.
        Assert.Equal(3007, new StringSlice("a").GetHashCode());
        Assert.Equal(0, new StringSlice("").GetHashCode());
        // An empty slice equals null, but one with content does not.
        Assert.True(new StringSlice("").Equals((object?)null));
        Assert.False(a.Equals((object?)null));
        Assert.False(a.Equals((object)42));

        // A prefix sorts before the longer text; otherwise the first differing character decides,
        // as in the next line.
        Assert.True(StringSlice.Compare(new StringSlice("ab"), new StringSlice("abc")) < 0);
        Assert.True(StringSlice.Compare(new StringSlice("b"), new StringSlice("abc")) > 0);
        Assert.Equal(0, StringSlice.Compare(a, b));
    }

    [Fact]
    public void Bad_ranges_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new StringSlice("abc", 2, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StringSlice(new StringBuilder("abc"), -1, 2));
    }

    /// <summary>
    /// All twelve lists are held at once and then given back, and two of them find the pool full.
    /// The next twelve taken therefore include ten of the old ones, each emptied of the slice it
    /// was returned with.
    /// </summary>
    [Fact]
    public void Slice_list_pool_keeps_at_most_ten()
    {
        var lists = new List<List<StringSlice>>();
        for (int i = 0; i < 12; i++) lists.Add(StringSlice.PoolSliceList());
        foreach (List<StringSlice> l in lists)
        {
            l.Add(new StringSlice("x"));
            List<StringSlice>? r = l;
            StringSlice.DelSliceList(ref r);
        }
        var again = new HashSet<List<StringSlice>>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 12; i++)
        {
            List<StringSlice> l = StringSlice.PoolSliceList();
            Assert.Empty(l);
            again.Add(l);
        }
        Assert.Equal(10, again.Count(lists.Contains));
    }
}
