/*
 * Checks StringHelper's static pool of builders and its cache of number texts. PoolNew hands a
 * builder out; PoolDel and PoolRet take it back by reference and null the caller's variable, and
 * PoolRet also returns the text. The pool outlives a test, so these tests drain or fill it
 * themselves instead of assuming what it holds.
 */
using System.Text;
using Kalmir;

namespace Game.Tests.Text;

[Collection(TextCollection.Name)]
public class StringHelperTests
{
    [Fact]
    public void Pooled_builders_come_back_cleared_and_references_are_nulled()
    {
        StringBuilder? sb = StringHelper.PoolNew("left over");
        Assert.Equal("left over", sb.ToString());
        // A second reference is needed because PoolDel nulls the first.
        StringBuilder same = sb;
        StringHelper.PoolDel(ref sb);
        Assert.Null(sb);

        // Drain until the builder given back comes out again: it must be empty.
        var taken = new List<StringBuilder>();
        // The pool holds up to 100 builders, so the loop gives up after taking 101.
        StringBuilder next;
        do
        {
            next = StringHelper.PoolNew();
            Assert.Equal(0, next.Length);
            taken.Add(next);
        }
        while (!ReferenceEquals(next, same) && taken.Count <= 100);
        Assert.Same(same, next);
        foreach (StringBuilder b in taken)
        {
            StringBuilder? r = b;
            StringHelper.PoolDel(ref r);
        }
    }

    [Fact]
    public void PoolRet_returns_the_text_and_gives_the_builder_back()
    {
        StringBuilder? sb = StringHelper.PoolNew().Append("abc");
        Assert.Equal("abc", StringHelper.PoolRet(ref sb));
        Assert.Null(sb);
        // A null reference is accepted: PoolDel leaves it alone and PoolRet answers with the empty
        // string.
        StringBuilder? none = null;
        StringHelper.PoolDel(ref none);
        Assert.Equal("", StringHelper.PoolRet(ref none));
    }

    [Fact]
    public void A_full_pool_drops_the_builder_and_still_nulls_the_reference()
    {
        var held = new List<StringBuilder?>();
        // These come from the constructor and not from PoolNew, so returning 100 fills the pool
        // whatever it held before.
        for (int i = 0; i < 100; i++) held.Add(new StringBuilder());
        for (int i = 0; i < held.Count; i++)
        {
            StringBuilder? b = held[i];
            StringHelper.PoolDel(ref b);
        }
        Assert.Equal(100, StringHelper.PooledCount);
        StringBuilder? extra = new StringBuilder("extra");
        StringHelper.PoolDel(ref extra);
        Assert.Null(extra);
        Assert.Equal(100, StringHelper.PooledCount);
        // Taking 100 builders empties the pool again.
        for (int i = 0; i < 100; i++) Assert.NotEqual("extra", StringHelper.PoolNew().Append("").ToString());
    }

    [Fact]
    public void Number_cache_never_hands_back_a_neighbour_text()
    {
        // Values that land in the same cache slot must not see each other's texts.
        for (int round = 0; round < 3; round++)
        {
            // 5, 261 and -251 lie 256 apart. The later rounds meet entries left by the earlier
            // ones.
            Assert.Equal("5", StringHelper.IntToStr(5));
            Assert.Equal("261", StringHelper.IntToStr(261));
            Assert.Equal("-251", StringHelper.IntToStr(-251));
            Assert.Equal("5", StringHelper.UlongToStr(5));
            Assert.Equal("261", StringHelper.UlongToStr(261));
            Assert.Equal("1.5", StringHelper.FloatToStr(1.5f));
            Assert.Equal("-1.5", StringHelper.FloatToStr(-1.5f));
            Assert.Equal("0", StringHelper.FloatToStr(0f));
            Assert.Equal("0", StringHelper.FloatToStr(-0f));
        }
    }

    [Fact]
    public void Formatting_and_number_texts_allocate_nothing_after_warm_up()
    {
        StringBuilder sb = StringHelper.PoolNew();
        // Made once outside Work, so the argument costs nothing while allocations are measured.
        object boxedName = "Icon_1";
        void Work()
        {
            sb.AppendFormatNoGC("Assets/Download/UI/UIRes/{0}.png", boxedName);
            sb.AppendFormatNoGC_String_Int("{0}: {1}", "money", 1250);
            sb.AppendFormatNoGC_Int_Int("{0}/{1}", 3, 10);
            StringHelper.IntToStr(1250);
            StringHelper.IntToStr(-3);
            StringHelper.FloatToStr(0.75f);
            StringHelper.FloatToStr(12.5f);
        }
        // The first calls may allocate for buffers, cached texts and compilation; they run before
        // the counter is read.
        Work();
        Work();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Work();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each format call overwrites the builder, so the last one in Work decides the text.
        Assert.Equal("3/10", sb.ToString());
    }
}
