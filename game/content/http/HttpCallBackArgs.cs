namespace Kalmir;

/// <summary>
/// The outcome of one HTTP request, handed to its callback. The record belongs to the routine that carried the
/// request and is reused for its next one: a callback copies what it keeps.
/// </summary>
public sealed class HttpCallBackArgs : EventArgs
{
    public bool HasError;

    /// <summary>The reply as text, or the error text of the last attempt.</summary>
    public string Value = "";

    /// <summary>The reply's bytes; cleared when the callback has returned.</summary>
    public byte[]? Data;
}

/// <summary>Receives the outcome of an HTTP request, once, on the main thread.</summary>
public delegate void HttpSendDataCallBack(HttpCallBackArgs args);
