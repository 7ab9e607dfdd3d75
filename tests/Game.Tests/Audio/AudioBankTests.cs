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
        GameEntry.Audio.LoadBanks(() => done = true);
        Assert.False(done); // the bundle comes on a later frame
        world.RunUntil(() => done);

        Assert.NotNull(EngineServices.Audio.GetBank("Master"));
        foreach (var row in new DTSys_AudioList().GetList())
        {
            int serial = GameEntry.Audio.PlayAudio(row.Id);
            Assert.True(serial >= 0, $"audio {row.Id} ({row.AssetPath}) does not play");
            GameEntry.Audio.StopAudio(serial, AudioStopMode.Immediate);
        }
        foreach (int music in new[] { SysAudioId.Bgm1, SysAudioId.Bgm2, SysAudioId.Bgm3, SysAudioId.Gold_bgm })
        {
            GameEntry.Audio.PlayBGM(music);
            Assert.True(GameEntry.Audio.BGMEvent.Description!.IsLooping, $"music {music} does not loop");
        }
        world.Frames(40);
        Assert.Equal(0.8f, GameEntry.Audio.CurrBGMVolume);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Without_the_audio_bundle_the_preload_goes_on_without_sound()
    {
        ManagersWorld.LoadShippedTables();
        using var empty = new TempDir("no-audio");
        using var world = new ManagersWorld(packaged: empty.Path);
        bool done = false;
        GameEntry.Audio.LoadBanks(() => done = true);
        world.RunUntil(() => done);
        Assert.Empty(EngineServices.Audio.Banks);
        Assert.Contains(world.Errors, e => e.Contains(ConstDefine.AudioAssetBundlePath, StringComparison.Ordinal));
        Assert.Equal(-1, GameEntry.Audio.PlayAudio(SysAudioId.ButtonClick));
    }
}
