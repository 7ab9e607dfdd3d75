/*
 * Converts between hex text, with or without spaces, and bytes; output is uppercase without
 * separators, so expected strings must be too.
 */
namespace Game.Tests.Codec;

internal static class Hex
{
    public static byte[] Parse(string text) => Convert.FromHexString(text.Replace(" ", ""));

    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);
}
