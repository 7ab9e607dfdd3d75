using Engine;

namespace Kalmir;

/// <summary>Receives one chunk: the first <paramref name="length"/> bytes of <paramref name="data"/>. False stops the transfer.</summary>
public delegate bool DownloadReceiveData(byte[] data, int length);

/// <summary>
/// The receiving end of one web request: hands each chunk to the attached callbacks. The engine's buffer is valid
/// only during the call.
/// </summary>
public sealed class DownloadHandler
{
    private readonly WebReceiveHandler m_OnReceive;

    public DownloadReceiveData? OnReceiveDataAction;

    public DownloadHandler()
    {
        m_OnReceive = OnReceive;
    }

    /// <summary>Makes this handler the request's receiving end.</summary>
    public void Attach(WebRequest request) => request.OnReceive = m_OnReceive;

    /// <summary>False (stop) for an absent or empty chunk or when a callback refuses it; true otherwise.</summary>
    public bool ReceiveData(byte[]? data, int dataLength)
    {
        if (data == null || data.Length == 0 || dataLength <= 0) return false;
        DownloadReceiveData? callbacks = OnReceiveDataAction;
        if (callbacks == null) return true;
        // PERF: one callback is the rule; only several need the invocation list
        if (callbacks.HasSingleTarget) return callbacks(data, dataLength);
        bool keep = true;
        foreach (DownloadReceiveData callback in callbacks.GetInvocationList())
        {
            keep &= callback(data, dataLength);
        }
        return keep;
    }

    private bool OnReceive(WebRequest request, byte[] data, int length) => ReceiveData(data, length);
}
