namespace Kalmir.DataTable;

/// <summary>
/// Where the data-table manager takes the compressed table assets from (the table bundle in the game; tests put
/// assets of their own here). Called on the main thread only.
/// </summary>
public interface IDataTableSource
{
    /// <summary>Makes the assets reachable and calls <paramref name="onReady"/> with whether they are (at once or in a later frame).</summary>
    void Open(Action<bool> onReady);

    /// <summary>
    /// Fetches one asset's zlib bytes by asset name (a table's name, or a language's name for the localisation table)
    /// and hands them to <paramref name="onComplete"/>, or null when there is no such asset; at once or in a later frame.
    /// </summary>
    void LoadAsset(string assetName, Action<byte[]?> onComplete);
}
