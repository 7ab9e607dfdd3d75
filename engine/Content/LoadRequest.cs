namespace Engine;

/// <summary>
/// An asynchronous bundle operation. Advanced only by <see cref="BundleSystem.Poll"/>, so it is never done
/// inside the call that started it. When done, <see cref="Progress"/> is 1 and either the result or
/// <see cref="Error"/> is set.
/// </summary>
public abstract class LoadRequest
{
    /// <summary>0 to 1; below 1 until the request is done.</summary>
    public float Progress { get; private protected set; }
    public bool IsDone { get; private set; }
    /// <summary>Why the request failed (a <see cref="BundleException"/>), or null.</summary>
    public BundleException? Error { get; private set; }

    internal abstract string BundleName { get; }

    /// <summary>Sets a progress short of done, kept below 1.</summary>
    private protected void SetProgress(double fraction) =>
        Progress = fraction <= 0 ? 0f : MathF.Min((float)fraction, MathF.BitDecrement(1f));

    /// <summary>Does up to <paramref name="budget"/> bytes of reading; returns true when done.</summary>
    private protected abstract bool Step(ref long budget);

    internal bool Advance(ref long budget)
    {
        try
        {
            if (Step(ref budget)) Complete();
        }
        catch (BundleException e)
        {
            Fail(e);
        }
        catch (Exception e)
        {
            Fail(new BundleException(BundleName, e.Message, e));
        }
        return IsDone;
    }

    private void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }

    private void Fail(BundleException e)
    {
        Error = e;
        Complete();
    }
}

/// <summary>Opening a bundle from a file or from memory.</summary>
public sealed class BundleRequest : LoadRequest
{
    private readonly BundleSystem m_System;
    private readonly string m_Name;
    private readonly byte[]? m_Data;
    private readonly byte[]? m_Key;

    internal BundleRequest(BundleSystem system, string name, byte[]? data, byte[]? key)
    {
        m_System = system;
        m_Name = name;
        m_Data = data;
        m_Key = key;
    }

    /// <summary>The opened bundle once done without error.</summary>
    public Bundle? Bundle { get; private set; }

    internal override string BundleName => m_Name;

    private protected override bool Step(ref long budget)
    {
        Bundle = m_Data != null ? m_System.OpenMemory(m_Data, m_Name, m_Key) : m_System.OpenFile(m_Name, m_Key);
        return true;
    }
}

/// <summary>Loading one asset; reads its payload across polls within the per-poll byte budget.</summary>
public sealed class AssetRequest : LoadRequest
{
    private readonly Bundle m_Bundle;
    private readonly string m_AssetName;
    private readonly int m_Index;
    private PayloadReader m_Reader;

    internal AssetRequest(Bundle bundle, string assetName, int index)
    {
        m_Bundle = bundle;
        m_AssetName = assetName;
        m_Index = index;
    }

    public string AssetName => m_AssetName;

    /// <summary>The loaded asset once done without error.</summary>
    public Asset? Asset { get; private set; }

    internal override string BundleName => m_Bundle.Name;

    private protected override bool Step(ref long budget)
    {
        m_Bundle.ThrowIfUnloaded();
        if (m_Index < 0) throw new AssetNotFoundException(m_Bundle.Name, m_AssetName);
        if (!m_Reader.Step(m_Bundle, m_Index, ref budget, out Asset? asset))
        {
            SetProgress(m_Reader.Fraction(m_Bundle.EntryLength(m_Index)));
            return false;
        }
        Asset = asset;
        return true;
    }
}

/// <summary>Loading every asset of a bundle, one after another.</summary>
public sealed class AllAssetsRequest : LoadRequest
{
    private readonly Bundle m_Bundle;
    private readonly Asset[] m_Assets;
    private readonly long m_TotalBytes;
    private long m_DoneBytes;
    private int m_Next;
    private PayloadReader m_Reader;

    internal AllAssetsRequest(Bundle bundle)
    {
        m_Bundle = bundle;
        m_Assets = new Asset[bundle.AssetCount];
        for (int i = 0; i < m_Assets.Length; i++) m_TotalBytes += bundle.EntryLength(i);
    }

    /// <summary>All assets in the bundle's order once done without error; empty before.</summary>
    public IReadOnlyList<Asset> Assets => IsDone && Error == null ? m_Assets : Array.Empty<Asset>();

    internal override string BundleName => m_Bundle.Name;

    private protected override bool Step(ref long budget)
    {
        m_Bundle.ThrowIfUnloaded();
        while (m_Next < m_Assets.Length)
        {
            if (!m_Reader.Step(m_Bundle, m_Next, ref budget, out Asset? asset))
            {
                SetProgress(m_TotalBytes == 0 ? 0 : (m_DoneBytes + m_Reader.Read) / (double)m_TotalBytes);
                return false;
            }
            m_Assets[m_Next] = asset!;
            m_DoneBytes += m_Bundle.EntryLength(m_Next);
            m_Next++;
            m_Reader = default;
        }
        return true;
    }
}

/// <summary>Reads one payload in slices; an asset already loaded by someone else is taken as it is.</summary>
internal struct PayloadReader
{
    private byte[]? m_Buffer;
    public int Read;

    public bool Step(Bundle bundle, int index, ref long budget, out Asset? asset)
    {
        asset = bundle.GetLoaded(index);
        if (asset != null)
        {
            m_Buffer = null;
            return true;
        }
        int length = bundle.EntryLength(index);
        m_Buffer ??= new byte[length];
        int n = (int)Math.Min(length - Read, budget);
        if (n > 0)
        {
            bundle.ReadPayload(index, Read, m_Buffer.AsSpan(Read, n));
            Read += n;
            budget -= n;
        }
        if (Read < length) return false;
        asset = bundle.Finish(index, m_Buffer);
        m_Buffer = null;
        return true;
    }

    public readonly double Fraction(int length) => length == 0 ? 0 : (double)Read / length;
}
