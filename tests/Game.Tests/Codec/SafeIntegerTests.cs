/*
 * Checks that SafeInteger converts to and from int without loss, prints like an int, counts like
 * one and keeps no non-zero value in plain form in its private fields.
 */
using System.Reflection;
using Kalmir;

namespace Game.Tests.Codec;

public class SafeIntegerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(123456)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Holds_the_value_masked(int value)
    {
        SafeInteger safe = value;
        Assert.Equal(value, (int)safe);
        Assert.Equal(value, safe.RealValue);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), safe.ToString());
        if (value != 0)
        {
            foreach (FieldInfo field in typeof(SafeInteger).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            {
                // The cast unboxes, so a private instance field of a type other than int would
                // throw here.
                Assert.NotEqual(value, (int)field.GetValue(safe)!);
            }
        }
    }

    [Fact]
    public void Counts_up_and_down_and_defaults_to_zero()
    {
        // A default struct runs no constructor, so fields that are all zero must read as 0.
        SafeInteger safe = default;
        Assert.Equal(0, safe.RealValue);
        safe++;
        safe++;
        safe--;
        Assert.Equal(1, (int)safe);
        Assert.Equal(new SafeInteger(1), safe);
    }
}
