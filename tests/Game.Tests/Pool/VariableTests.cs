/*
 * Checks the reference-counted variables that are pooled per class: Alloc hands one out with a
 * count of 1, Retain and Release move the count, and the Release that reaches zero puts it back.
 * The static Alloc calls and the idle counts must meet in the same pool, so m_Pool is created
 * before each test and disposed after it.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Pool;

public sealed class VariableTests : IDisposable
{
    private readonly PoolManager m_Pool = new();

    public void Dispose() => m_Pool.Dispose();

    [Fact]
    public void A_pooled_variable_goes_back_when_its_last_use_ends_and_comes_out_reset()
    {
        VarInt v = VarInt.Alloc(5);
        Assert.Equal((1, 5), (v.ReferenceCount, v.Value));
        Assert.Equal(typeof(int), v.Type);
        int plain = v;
        Assert.Equal(5, plain);

        v.Retain();
        Assert.Equal(2, v.ReferenceCount);
        // This only takes the count from 2 to 1, so nothing is idle yet.
        v.Release();
        Assert.Equal(0, m_Pool.ClassObjectPool.IdleCount<VarInt>());
        v.Release();
        Assert.Equal((0, 1), (v.ReferenceCount, m_Pool.ClassObjectPool.IdleCount<VarInt>()));

        VarInt again = VarInt.Alloc();
        Assert.Same(v, again);
        // The same object comes back with the count at 1 and the earlier value 5 reset to 0.
        Assert.Equal((1, 0), (again.ReferenceCount, again.Value));
        Assert.IsNotType<VarInt>(VarLong.Alloc()); // pooled per class
    }

    [Fact]
    public void Each_pooled_variable_starts_from_its_reset_value()
    {
        Assert.Equal("", VarString.Alloc().Value);
        Assert.Equal("x", (string)VarString.Alloc("x"));
        Assert.Null(VarBytes.Alloc().Value);
        Assert.False(VarBool.Alloc().Value);
        Assert.Equal(0f, VarFloat.Alloc().Value);
        Assert.Equal((byte)0, VarByte.Alloc().Value);
        Assert.Null(VarTransform.Alloc().Value);
        Assert.Null(VarGameObject.Alloc().Value);
    }

    [Fact]
    public void Releasing_a_variable_at_zero_wraps_its_count_instead_of_pooling_it_twice()
    {
        VarFloat v = VarFloat.Alloc(2.5f);
        v.Release();
        Assert.Equal(1, m_Pool.ClassObjectPool.IdleCount<VarFloat>());
        v.Release();
        // The count is one byte, so 0 minus 1 gives 255. Only a count that reaches zero goes back
        // to the pool, so the idle count stays at 1.
        Assert.Equal(255, v.ReferenceCount);
        Assert.Equal(1, m_Pool.ClassObjectPool.IdleCount<VarFloat>());
    }
}
