using Google.FlatBuffers;

namespace Kalmir.DataTable;

/// <summary>
/// The rows of one loaded table: a list in file order and a map from key to row (a later row with
/// the same key replaces the earlier one in the map; both stay in the list). Filled by one worker,
/// read-only afterwards.
/// </summary>
public sealed class TableStore<TRow> where TRow : struct, IFlatbufferObject
{
    private readonly List<TRow> m_List = new();
    private readonly Dictionary<int, TRow> m_Dic = new();

    public List<TRow> List => m_List;
    public Dictionary<int, TRow> Dic => m_Dic;

    public void Add(int id, TRow row)
    {
        m_List.Add(row);
        m_Dic[id] = row;
    }

    public TRow? Get(int id) => m_Dic.TryGetValue(id, out var row) ? row : null;

    /// <summary>The row filed under <paramref name="id"/>, or the empty row whose every column reads as absent.</summary>
    public TRow GetValue(int id) => m_Dic.TryGetValue(id, out var row) ? row : EmptyRow<TRow>.Value;

    public void Clear()
    {
        m_List.Clear();
        m_Dic.Clear();
    }
}

/// <summary>
/// The row <c>GetEntityValue</c> gives for a missing id: a view of one shared table that has no
/// fields, so every column reads 0, false, null or an empty vector instead of failing.
/// </summary>
public static class EmptyRow<TRow> where TRow : struct, IFlatbufferObject
{
    public static readonly TRow Value = Make();

    private static TRow Make()
    {
        var row = new TRow();
        row.__init(EmptyTable.Position, EmptyTable.Buffer);
        return row;
    }
}

internal static class EmptyTable
{
    public static readonly ByteBuffer Buffer;
    public static readonly int Position;

    static EmptyTable()
    {
        var b = new FlatBufferBuilder(16);
        b.StartTable(0);
        b.Finish(b.EndTable());
        Buffer = new ByteBuffer(b.SizedByteArray());
        Position = Buffer.GetInt(0);
    }
}
