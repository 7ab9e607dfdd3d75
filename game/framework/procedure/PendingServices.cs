using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// Stand-ins for manager operations that are still being written. Each is an extension method, so the manager's own
/// instance method of the same name takes over once it exists; this file then goes.
/// </summary>
internal static class PendingServices
{
    /// <summary>The audio bundle through the resource loader; the banks themselves come with the audio manager.</summary>
    public static void LoadBanks(this AudioManager manager, BaseAction? onComplete)
    {
        GameEntry.Resource.ResourceLoaderManager.LoadAssetBundle(ConstDefine.AudioAssetBundlePath, null, _ => onComplete?.Invoke());
    }

    /// <summary>Every part of the scene, each from its bundle, loaded beside the scenes already there; then <paramref name="onComplete"/>.</summary>
    public static void LoadScene(this KalmirSceneManager manager, int sceneId, bool showLoadingForm, BaseAction? onComplete)
    {
        var parts = default(DTSys_SceneDetailList).GetListBySceneId(sceneId, 2).ToArray();
        int left = parts.Length;
        if (left == 0)
        {
            onComplete?.Invoke();
            return;
        }
        foreach (var part in parts)
        {
            string name = part.ScenePath ?? "";
            GameEntry.Resource.ResourceLoaderManager.LoadAssetBundle(AddressableManager.GetSceneAssetBundlePath(name), null, _ =>
            {
                var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
                void Done(SceneOperation o)
                {
                    // a part that is nowhere never counts, so the switch does not complete
                    if (o.Error == null && --left == 0) onComplete?.Invoke();
                }
                if (op.IsDone) Done(op);
                else op.Completed += Done;
            });
        }
    }

    public static void PlayBGM(this AudioManager manager, int audioId)
    {
    }

    public static int PlayAudio(this AudioManager manager, int audioId, string? parameterName, float value, System.Numerics.Vector3 pos3D,
        BaseAction? stopAudioCall, bool isLoop) => -1;

    public static void SetParameterForAudio(this AudioManager manager, int serialId, string parameterName, float value)
    {
    }

}
