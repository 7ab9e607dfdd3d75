/*
 * Checks the packing of glyph boxes into an atlas by filling it with random sizes and inspecting
 * the result. Fill does the placing for both tests; one then looks for overlaps and boxes outside
 * the atlas, the other for refusals once the atlas cannot grow.
 */
namespace Engine.Tests.UI;

public class GlyphShelfTests
{
    /// <summary>Places boxes, growing when full as the atlas does; returns them with the final size.</summary>
    private static (List<(int X, int Y, int W, int H)> Boxes, GlyphShelf Shelf, int Refused) Fill(int seed, int count, int maxW, int maxH, int width)
    {
        // A fixed seed repeats the same sizes, so a failing case can be run again.
        var rng = new Random(seed);
        var shelf = new GlyphShelf(width, 64, maxH);
        var boxes = new List<(int, int, int, int)>();
        int refused = 0;
        for (int i = 0; i < count; i++)
        {
            int w = rng.Next(1, maxW + 1), h = rng.Next(1, maxH + 1);
            int x, y;
            bool placed;
            // Grow is called only after a failed placement, and the placement is then retried. The
            // loop ends when the box fits or when Grow returns false, which counts as a refusal.
            while (!(placed = shelf.TryPlace(w, h, out x, out y)) && shelf.Grow(w, h))
            {
            }
            if (placed) boxes.Add((x, y, w, h));
            else refused++;
        }
        return (boxes, shelf, refused);
    }

    [Theory]
    [InlineData(1, 300, 30, 34, 256)] // small glyphs
    [InlineData(2, 400, 104, 124, 1024)] // large CJK glyphs: taller, then wider
    [InlineData(3, 50, 600, 40, 256)] // boxes wider than the atlas widen it
    public void Boxes_never_overlap_and_stay_inside_the_grown_atlas(int seed, int count, int maxW, int maxH, int width)
    {
        var (boxes, shelf, refused) = Fill(seed, count, maxW, maxH, width);
        Assert.Equal(0, refused);
        foreach (var (x, y, w, h) in boxes)
        {
            Assert.InRange(x, 0, shelf.Width - w);
            Assert.InRange(y, 0, shelf.Height - h);
        }
        // sort by x so that only neighbours in x can overlap
        var byX = boxes.OrderBy(b => b.X).ToArray();
        // Boxes are sorted by x, so the inner loop can stop at the first one starting at or past
        // the right edge. Boxes that merely touch count as apart.
        for (int i = 0; i < byX.Length; i++)
            for (int j = i + 1; j < byX.Length && byX[j].X < byX[i].X + byX[i].W; j++)
            {
                var a = byX[i];
                var b = byX[j];
                bool apart = b.Y >= a.Y + a.H || a.Y >= b.Y + b.H;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void A_full_atlas_at_the_largest_size_refuses_instead_of_growing()
    {
        // Sizes average about 200x200, so 2000 boxes need roughly 80 million pixels.
        var (boxes, shelf, refused) = Fill(4, 2000, 400, 400, 4096);
        Assert.Equal((GlyphShelf.MaxSize, GlyphShelf.MaxSize), (shelf.Width, shelf.Height));
        Assert.True(refused > 0);
        Assert.False(shelf.Grow(1, 1));
        Assert.NotEmpty(boxes);
    }
}
