namespace Engine;

/// <summary>
/// Places glyph boxes in rows ("shelves") of an atlas that can grow: a box goes on the first row tall enough with
/// room left, else on a new row below. Growing doubles the height (the width for a box wider than the atlas, or once
/// the height is at its largest) and never moves a box already placed, so an atlas can take new glyphs without redrawing the old ones.
/// </summary>
internal sealed class GlyphShelf
{
    public const int MaxSize = 4096;

    private int[] m_RowY = new int[16];
    private int[] m_RowHeight = new int[16];
    private int[] m_RowX = new int[16];
    private int m_Rows;
    private int m_Bottom;
    private readonly int m_RowHint;

    /// <param name="rowHint">Height a new row is given when there is room (a line of text at the atlas size), so
    /// that short glyphs such as '.' do not open rows too low for the rest.</param>
    public GlyphShelf(int width, int height, int rowHint)
    {
        Width = width;
        Height = height;
        m_RowHint = rowHint;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The top-left corner for a box of <paramref name="w"/> by <paramref name="h"/>; false when it does not fit now.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Width || h > Height) return false;
        for (int i = 0; i < m_Rows; i++)
        {
            if (m_RowHeight[i] < h || m_RowX[i] + w > Width) continue;
            x = m_RowX[i];
            y = m_RowY[i];
            m_RowX[i] += w;
            return true;
        }
        if (m_Bottom + h > Height) return false;
        int rowHeight = Math.Min(Math.Max(h, m_RowHint), Height - m_Bottom);
        if (m_Rows == m_RowY.Length)
        {
            Array.Resize(ref m_RowY, m_Rows * 2);
            Array.Resize(ref m_RowHeight, m_Rows * 2);
            Array.Resize(ref m_RowX, m_Rows * 2);
        }
        m_RowY[m_Rows] = m_Bottom;
        m_RowHeight[m_Rows] = rowHeight;
        m_RowX[m_Rows] = w;
        m_Rows++;
        y = m_Bottom;
        m_Bottom += rowHeight;
        return true;
    }

    /// <summary>Doubles the side a box of <paramref name="w"/> by <paramref name="h"/> needs; false at the largest size.</summary>
    public bool Grow(int w, int h)
    {
        if (w > Width)
        {
            if (Width >= MaxSize) return false;
            Width = Math.Min(MaxSize, Width * 2);
            return true;
        }
        if (Height < MaxSize)
        {
            Height = Math.Min(MaxSize, Height * 2);
            return true;
        }
        // as tall as it gets: wider, which gives every row room on its right
        if (Width >= MaxSize) return false;
        Width = Math.Min(MaxSize, Width * 2);
        return true;
    }
}
