using Engine;

namespace Kalmir;

/// <summary>A typed value holder with an 8-bit reference count (used by the pooled variables).</summary>
public abstract class VariableBase
{
    public byte ReferenceCount { get; set; }

    /// <summary>The type of the held value.</summary>
    public abstract Type Type { get; }

    public void Retain() => ReferenceCount++;

    /// <summary>One use less; at 0 the variable goes back to the pool (a count already at 0 wraps to 255 instead).</summary>
    public void Release()
    {
        ReferenceCount--;
        if (ReferenceCount == 0) PoolManager.Current.EnqueueVarObject(this);
    }

    /// <summary>A pooled variable of exactly <typeparamref name="T"/> with its count raised by one (value not reset).</summary>
    private protected static T Take<T>() where T : VariableBase, new()
    {
        T v = PoolManager.Current.DequeueVarObject<T>();
        v.ReferenceCount++;
        return v;
    }
}

/// <summary>A holder of one value; the state machines use it directly for their named parameters.</summary>
public class Variable<T> : VariableBase
{
    public T Value = default!;

    public override Type Type => typeof(T);
}

public sealed class VarBool : Variable<bool>
{
    public static VarBool Alloc() { var v = Take<VarBool>(); v.Value = false; return v; }
    public static VarBool Alloc(bool value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator bool(VarBool v) => v.Value;
}

public sealed class VarByte : Variable<byte>
{
    public static VarByte Alloc() { var v = Take<VarByte>(); v.Value = 0; return v; }
    public static VarByte Alloc(byte value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator byte(VarByte v) => v.Value;
}

public sealed class VarBytes : Variable<byte[]?>
{
    public static VarBytes Alloc() { var v = Take<VarBytes>(); v.Value = null; return v; }
    public static VarBytes Alloc(byte[]? value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator byte[]?(VarBytes v) => v.Value;
}

public sealed class VarFloat : Variable<float>
{
    public static VarFloat Alloc() { var v = Take<VarFloat>(); v.Value = 0f; return v; }
    public static VarFloat Alloc(float value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator float(VarFloat v) => v.Value;
}

public sealed class VarGameObject : Variable<GameObject?>
{
    public static VarGameObject Alloc() { var v = Take<VarGameObject>(); v.Value = null; return v; }
    public static VarGameObject Alloc(GameObject? value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator GameObject?(VarGameObject v) => v.Value;
}

public sealed class VarInt : Variable<int>
{
    public static VarInt Alloc() { var v = Take<VarInt>(); v.Value = 0; return v; }
    public static VarInt Alloc(int value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator int(VarInt v) => v.Value;
}

public sealed class VarLong : Variable<long>
{
    public static VarLong Alloc() { var v = Take<VarLong>(); v.Value = 0; return v; }
    public static VarLong Alloc(long value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator long(VarLong v) => v.Value;
}

public sealed class VarString : Variable<string>
{
    public static VarString Alloc() { var v = Take<VarString>(); v.Value = ""; return v; }
    public static VarString Alloc(string value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator string(VarString v) => v.Value;
}

public sealed class VarTransform : Variable<Transform?>
{
    public static VarTransform Alloc() { var v = Take<VarTransform>(); v.Value = null; return v; }
    public static VarTransform Alloc(Transform? value) { var v = Alloc(); v.Value = value; return v; }
    public static implicit operator Transform?(VarTransform v) => v.Value;
}

/// <summary>An empty component; it holds nothing and does nothing.</summary>
public sealed class VarColor : Behaviour
{
}
