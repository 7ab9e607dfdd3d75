using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// Stand-in pictures of the store screens, drawn in code until painted sprites exist: framed tiles, prop icons by
/// kind, character cards by job and weapon pictures. Each is made once and shared.
/// </summary>
internal static class StoreArt
{
    private static readonly Dictionary<(int Kind, uint Color), Sprite> s_Cache = new();

    public const int Plain = 0, Framed = 1, Coin = 2, Cross = 3, Diamond = 4, Blade = 5, Figure = 6, Gear = 7;

    /// <summary>A 32 x 32 sprite of shape <paramref name="kind"/> in <paramref name="color"/>.</summary>
    public static Sprite Make(int kind, Color color)
    {
        uint key = Pack(color);
        if (s_Cache.TryGetValue((kind, key), out var sprite)) return sprite;
        var t = new Texture2D(32, 32);
        var clear = new Color(0f, 0f, 0f, 0f);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, Inside(kind, x, y) ? Shade(kind, color, x, y) : clear);
        t.Apply();
        var border = kind == Framed ? new Vector4(8, 8, 8, 8) : Vector4.Zero;
        sprite = Sprite.Create(t, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, border);
        s_Cache[(kind, key)] = sprite;
        return sprite;
    }

    private static uint Pack(Color c) =>
        (uint)(c.R * 255) << 24 | (uint)(c.G * 255) << 16 | (uint)(c.B * 255) << 8 | (uint)(c.A * 255);

    private static bool Inside(int kind, int x, int y)
    {
        float dx = x - 15.5f, dy = y - 15.5f;
        return kind switch
        {
            Coin => dx * dx + dy * dy <= 14f * 14f,
            Cross => (MathF.Abs(dx) < 5f && MathF.Abs(dy) < 13f) || (MathF.Abs(dy) < 5f && MathF.Abs(dx) < 13f),
            Diamond => MathF.Abs(dx) + MathF.Abs(dy) <= 14f,
            Blade => MathF.Abs(dx - dy) < 4f && dx > -12f && dx < 13f,
            // rows run from the top: the head sits at the small rows
            Figure => dx * dx + (dy + 9f) * (dy + 9f) <= 30f || (MathF.Abs(dx) < 8f && dy > -3f && dy < 14f),
            Gear => GearAt(dx, dy),
            _ => true,
        };
    }

    private static bool GearAt(float dx, float dy)
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 4f || r > 14.5f) return false;
        return r <= 10f || MathF.Cos(8f * MathF.Atan2(dy, dx)) > 0.2f;
    }

    private static Color Shade(int kind, Color color, int x, int y)
    {
        if (kind == Framed)
        {
            int edge = Math.Min(Math.Min(x, y), Math.Min(31 - x, 31 - y));
            return edge < 4 ? color : new Color(color.R * 0.3f, color.G * 0.3f, color.B * 0.3f, 0.9f);
        }
        // a little light from the top
        float k = 0.8f + 0.2f * (31 - y) / 31f;
        return new Color(color.R * k, color.G * k, color.B * k, color.A);
    }

    /// <summary>The icon of a prop by its kind: coins for money, crosses for healing, diamonds for boosts, blades for weapons.</summary>
    public static Sprite PropIcon(int propType) => propType switch
    {
        1 => Make(Coin, new Color(0.95f, 0.78f, 0.2f)),
        2 => Make(Blade, new Color(0.75f, 0.8f, 0.88f)),
        3 => Make(Cross, new Color(0.9f, 0.25f, 0.3f)),
        4 => Make(Diamond, new Color(0.35f, 0.75f, 0.95f)),
        _ => Make(Plain, new Color(0.5f, 0.5f, 0.5f)),
    };

    private static readonly Color[] s_JobColors =
    [
        new(0.3f, 0.3f, 0.35f), new(0.35f, 0.65f, 0.3f), new(0.85f, 0.85f, 0.9f), new(0.55f, 0.25f, 0.6f),
        new(0.75f, 0.5f, 0.2f), new(0.8f, 0.75f, 0.2f), new(0.2f, 0.45f, 0.8f), new(0.45f, 0.45f, 0.45f), new(0.85f, 0.3f, 0.2f),
    ];

    public static Color JobColor(int index) => s_JobColors[((index % s_JobColors.Length) + s_JobColors.Length) % s_JobColors.Length];

    /// <summary>Card pictures and weapon pictures of the first <paramref name="count"/> jobs.</summary>
    public static Sprite[] JobCards(int count)
    {
        var result = new Sprite[count];
        for (int i = 0; i < count; i++) result[i] = Make(Figure, JobColor(i));
        return result;
    }

    public static Sprite[] JobWeapons(int count)
    {
        var result = new Sprite[count];
        for (int i = 0; i < count; i++) result[i] = Make(Blade, Color.Lerp(new Color(0.8f, 0.82f, 0.86f), JobColor(i), 0.35f));
        return result;
    }
}
