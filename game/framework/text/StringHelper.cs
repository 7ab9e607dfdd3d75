using System.Text;

namespace Kalmir;

/// <summary>
/// Pool of reusable text builders and cached number texts. Main thread only.
/// Usage: <c>var sb = StringHelper.PoolNew(); sb.AppendFormatNoGC(...); string s = StringHelper.PoolRet(ref sb);</c>
/// </summary>
public static class StringHelper
{
    private const int MaxPooledBuilders = 100;
    private const int NewBuilderCapacity = 256;

    // PERF: number texts repeat from frame to frame (counters, money, timers); a small
    // direct-mapped cache per kind hands back the same text instead of building it again.
    private const int NumberCacheSize = 256;

    // per thread: the game uses it from its main thread only, and test worlds run side by side
    [ThreadStatic] private static Queue<StringBuilder>? t_StringBuilderPool;
    private static Queue<StringBuilder> s_StringBuilderPool => t_StringBuilderPool ??= new();
    internal static readonly string?[] s_StringParamBuffer = new string?[20];
    private static readonly StringFastBuilder sfb = new(32);

    private static readonly int[] s_IntKeys = new int[NumberCacheSize];
    private static readonly string?[] s_IntTexts = new string?[NumberCacheSize];
    private static readonly ulong[] s_UlongKeys = new ulong[NumberCacheSize];
    private static readonly string?[] s_UlongTexts = new string?[NumberCacheSize];
    private static readonly int[] s_FloatKeys = new int[NumberCacheSize];
    private static readonly string?[] s_FloatTexts = new string?[NumberCacheSize];

    /// <summary>Number of idle builders in the pool.</summary>
    public static int PooledCount => s_StringBuilderPool.Count;

    /// <summary>An idle builder from the pool, cleared, or a new one.</summary>
    public static StringBuilder PoolNew()
    {
        if (s_StringBuilderPool.TryDequeue(out StringBuilder? sb))
        {
            sb.Clear();
            return sb;
        }
        return new StringBuilder(NewBuilderCapacity);
    }

    /// <summary>A builder from the pool holding <paramref name="InitString"/>.</summary>
    public static StringBuilder PoolNew(string? InitString) => PoolNew().Append(InitString);

    /// <summary>Gives the builder back (dropped when the pool is full) and nulls the caller's reference.</summary>
    public static void PoolDel(ref StringBuilder? sb)
    {
        if (sb == null) return;
        if (s_StringBuilderPool.Count < MaxPooledBuilders)
        {
            s_StringBuilderPool.Enqueue(sb);
        }
        sb = null;
    }

    /// <summary>The builder's text, then <see cref="PoolDel"/>.</summary>
    public static string PoolRet(ref StringBuilder? sb)
    {
        if (sb == null) return string.Empty;
        string text = sb.ToString();
        PoolDel(ref sb);
        return text;
    }

    public static string IntToStr(int i)
    {
        int slot = (int)((uint)i % NumberCacheSize);
        string? cached = s_IntTexts[slot];
        if (cached != null && s_IntKeys[slot] == i) return cached;
        string text = sfb.Clear().Append(i).ToString();
        s_IntKeys[slot] = i;
        s_IntTexts[slot] = text;
        return text;
    }

    public static string UlongToStr(ulong i)
    {
        int slot = (int)(i % NumberCacheSize);
        string? cached = s_UlongTexts[slot];
        if (cached != null && s_UlongKeys[slot] == i) return cached;
        string text = sfb.Clear().Append(i).ToString();
        s_UlongKeys[slot] = i;
        s_UlongTexts[slot] = text;
        return text;
    }

    public static string FloatToStr(float i)
    {
        int bits = BitConverter.SingleToInt32Bits(i);
        int slot = (int)((uint)(bits ^ (bits >> 16)) % NumberCacheSize);
        string? cached = s_FloatTexts[slot];
        if (cached != null && s_FloatKeys[slot] == bits) return cached;
        string text = sfb.Clear().Append(i).ToString();
        s_FloatKeys[slot] = bits;
        s_FloatTexts[slot] = text;
        return text;
    }
}
