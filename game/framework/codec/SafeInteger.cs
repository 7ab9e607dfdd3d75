using System.Globalization;

namespace Kalmir;

/// <summary>A 32-bit integer held masked, so the plain number never stands in memory.</summary>
public readonly struct SafeInteger : IEquatable<SafeInteger>
{
    // Stored as value XOR a random non-zero key drawn per value, so equal numbers do not look
    // alike; the default (both zero) is the number 0.
    private readonly int m_Masked;
    private readonly int m_Key;

    public SafeInteger(int value)
    {
        int key;
        do
        {
            key = Random.Shared.Next(int.MinValue, int.MaxValue);
        }
        while (key == 0);
        m_Key = key;
        m_Masked = value ^ key;
    }

    public int RealValue => m_Masked ^ m_Key;

    public static implicit operator SafeInteger(int value) => new(value);
    public static implicit operator int(SafeInteger value) => value.RealValue;

    public static SafeInteger operator ++(SafeInteger value) => new(value.RealValue + 1);
    public static SafeInteger operator --(SafeInteger value) => new(value.RealValue - 1);

    public bool Equals(SafeInteger other) => RealValue == other.RealValue;
    public override bool Equals(object? obj) => obj is SafeInteger other && Equals(other);
    public override int GetHashCode() => RealValue.GetHashCode();
    public static bool operator ==(SafeInteger a, SafeInteger b) => a.Equals(b);
    public static bool operator !=(SafeInteger a, SafeInteger b) => !a.Equals(b);

    public override string ToString() => RealValue.ToString(CultureInfo.InvariantCulture);
}
