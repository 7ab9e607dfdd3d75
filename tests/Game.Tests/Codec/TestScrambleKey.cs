using Kalmir;

namespace Game.Tests.Codec;

/// <summary>The one scrambling key every test installs; tests run in parallel, so they must agree on it.</summary>
internal static class TestScrambleKey
{
    public const string Hex = "3A91C4075BE2186FD04C29A7B3E85D1F6608C27E94B1";

    public static readonly byte[] Bytes = Convert.FromHexString(Hex);

    public static void Install() => SecurityUtil.Configure(Bytes);
}
