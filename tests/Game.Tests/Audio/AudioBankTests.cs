/*
 * Loads the audio banks through GameEntry.Audio.LoadBanks and checks what can be played
 * afterwards. The shipped tables are loaded before the ManagersWorld is built, then frames run
 * until the load's callback has been heard. The cases are the packaged bundle, an empty packaged
 * folder, and several loads asked for at once.
 */
using Engine;
using Game.Tests.Content;
using Game.Tests.DataTables;
using Game.Tests.Scenes;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Audio;

/// <summary>The audio banks as the builder packs them, loaded the way the preload loads them.</summary>
[Collection(TableStoresCollection.Name)]
public class AudioBankTests
{
    [Fact]
    public void The_packaged_audio_bundle_makes_every_row_of_the_audio_table_playable()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        bool done = false;
        // the bundle comes on a later frame, unless the start's own bank load has already put it in the pool
        bool pooled = GameEntry.Pool.AssetBundlePool.TryGet(ConstDefine.AudioAssetBundlePath, out _);
        GameEntry.Audio.LoadBanks(() => done = true);
        Assert.Equal(pooled, done);
        world.RunUntil(() => done);

        Assert.NotNull(EngineServices.Audio.GetBank("Master"));
        foreach (var row in new DTSys_AudioList().GetList())
        {
            int serial = GameEntry.Audio.PlayAudio(row.Id);
            // A refused play returns -1, so a row whose event is in no loaded bank is caught here
            // with its id and path.
            Assert.True(serial >= 0, $"audio {row.Id} ({row.AssetPath}) does not play");
            GameEntry.Audio.StopAudio(serial, AudioStopMode.Immediate);
        }
        foreach (int music in new[] { SysAudioId.Bgm1, SysAudioId.Bgm2, SysAudioId.Bgm3, SysAudioId.Gold_bgm })
        {
            GameEntry.Audio.PlayBGM(music);
            Assert.True(GameEntry.Audio.BGMEvent.Description!.IsLooping, $"music {music} does not loop");
        }
        // The last music started has to climb to 0.8 in steps of 0.1, 0.05 seconds apart: about
        // 0.4 seconds, or 24 frames at 60 a second.
        world.Frames(40);
        Assert.Equal(0.8f, GameEntry.Audio.CurrBGMVolume);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Without_the_audio_bundle_the_preload_goes_on_without_sound()
    {
        ManagersWorld.LoadShippedTables();
        using var empty = new TempDir("no-audio");
        // An empty folder makes the bundle load fail, yet the callback must still come, or the
        // preload would wait for ever.
        using var world = new ManagersWorld(packaged: empty.Path);
        bool done = false;
        GameEntry.Audio.LoadBanks(() => done = true);
        world.RunUntil(() => done);
        Assert.Empty(EngineServices.Audio.Banks);
        Assert.Contains(world.Errors, e => e.Contains(ConstDefine.AudioAssetBundlePath, StringComparison.Ordinal));
        Assert.Equal(-1, GameEntry.Audio.PlayAudio(SysAudioId.ButtonClick));
    }

    [Fact]
    public void Bank_loads_asked_for_while_one_is_in_flight_share_it_and_register_the_banks_once()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        // Lets the start's own loads end first, so that the first call below really begins a load
        // and the second joins it.
        world.SettleLoads();
        int first = 0, second = 0, later = 0;
        GameEntry.Audio.LoadBanks(() => first++);
        GameEntry.Audio.LoadBanks(() => second++);
        world.RunUntil(() => first + second == 2);
        // A sum of two could also be one callback heard twice; the extra frames give a late repeat
        // time to show before the pair is compared.
        world.Frames(5);
        Assert.Equal((1, 1), (first, second));

        // asked again once the bundle is pooled: answered at once, nothing registered twice
        GameEntry.Audio.LoadBanks(() => later++);
        Assert.Equal(1, later);
        Assert.NotNull(EngineServices.Audio.GetBank("Master"));
        Assert.Empty(world.Errors);
    }
}
