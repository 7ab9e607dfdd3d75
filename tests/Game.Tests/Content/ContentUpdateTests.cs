/*
 * Checks the whole path of a table update, from the server to the row the game reads. The test
 * builds two table bundles that differ in one job name, installs one as packaged version v1 and
 * serves the other as v2, then starts a game world pointed at the server. It pumps the world until
 * the tables have loaded and checks the request count, the copy on disk and the values read. The
 * game is reached through the static GameEntry; the shared xUnit collection keeps its tests from
 * running at the same time.
 */
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Content;

/// <summary>A content update served from a loopback server replaces the packaged table bundle for the whole start.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class ContentUpdateTests : IClassFixture<HttpTestServer>
{
    private readonly HttpTestServer m_Server;

    public ContentUpdateTests(HttpTestServer server)
    {
        m_Server = server;
        m_Server.ClearCuts();
    }

    /// <summary>The table bundle with every shipped table, one of them replaced by <paramref name="changed"/>.</summary>
    private static byte[] TableBundle(params (string Asset, byte[] Bytes)[] changed)
    {
        var writer = new BundleWriter();
        foreach (var (name, bytes) in TableStores.Shipped.Value)
        {
            // FindIndex gives -1 for a table with no replacement, which then keeps its shipped
            // bytes. A name in changed that no shipped table has is silently left out.
            int i = Array.FindIndex(changed, c => c.Asset == name);
            writer.Add(name, AssetType.RawBytes, i >= 0 ? changed[i].Bytes : bytes);
        }
        return writer.ToArray();
    }

    private static AssetBundleInfoEntity Entry(byte[] bytes) => new()
    {
        AssetBundleName = DataTableManager.DataTableBundlePath,
        MD5 = DownloadTestCatalog.Md5(bytes),
        Size = (ulong)bytes.Length,
        IsFirstData = true,
    };

    [Fact]
    public void A_table_bundle_changed_on_the_server_is_fetched_and_its_changed_row_is_what_the_game_reads()
    {
        const string Folder = "tables-update";
        string jobs = File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTJob.json"));
        // Replace returns the text unchanged when nothing matches, so without this check a renamed
        // row would make both bundles equal and the later failure hard to trace.
        Assert.Contains("\"DisplayName\": \"Viper\"", jobs);
        byte[] packaged = TableBundle();
        byte[] served = TableBundle(("DTJob", TableStores.Compile("DTJob", jobs.Replace("\"DisplayName\": \"Viper\"", "\"DisplayName\": \"Cobra\"", StringComparison.Ordinal))));
        // The constructor clears only the cuts, and the server is shared by the class, so the hits
        // are cleared here for the exact count below.
        m_Server.ClearHits();
        m_Server.Put(Folder + "/VersionFile.bytes", HttpTestWorld.VersionFileBytes("v2", [Entry(served)]));
        m_Server.Put(Folder + "/" + DataTableManager.DataTableBundlePath, served);

        using var world = new HttpTestWorld(settings =>
        {
            settings["IsHotUpdateSwitch"] = true;
            HttpTestWorld.SetGeneral(settings, ContentServer.UrlKey, m_Server.Url("/files/" + Folder + "/"));
        }, w =>
        {
            // the packaged content: version v1 with the shipped tables
            string file = w.PackagedBundlePath(DataTableManager.DataTableBundlePath);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, packaged);
            w.WritePackagedVersion("v1", [Entry(packaged)]);
        }, quietCheck: false);

        Assert.True(world.PumpUntil(() => GameEntry.DataTable.IsLoadComplete), "the tables did not load after the update");

        Assert.Equal(1, m_Server.HitCount("/files/" + Folder + "/" + DataTableManager.DataTableBundlePath));
        Assert.Equal(served, File.ReadAllBytes(world.WritablePath(DataTableManager.DataTableBundlePath)));
        Assert.Empty(GameEntry.DataTable.FailedTables);
        var job = default(DTJobList).GetEntity(2)!.Value;
        Assert.Equal(("Cobra", 100005), (job.DisplayName, job.RoleId));
        // the rest of the tables are as shipped
        Assert.Equal("Tap to start", GameEntry.DataTable.Sys_LocalizationList.GetValue("Tips.ClickStart"));
    }
}
