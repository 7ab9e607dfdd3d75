using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>Scene-object hierarchy helpers and null-safe setters for UI elements.</summary>
public static class GameObjectUtil
{
    /// <summary>
    /// Replaces the loading of UI pictures (path, callback with the asset or null); while it is not set they load
    /// through the resource manager's loader as assets of the UI resources category.
    /// </summary>
    public static BaseAction<string, BaseAction<object?>>? LoadUIRes;

    private static void LoadUIAsset(string path, BaseAction<object?> done)
    {
        var hook = LoadUIRes;
        if (hook != null)
        {
            hook(path, done);
            return;
        }
        GameEntry.Resource?.ResourceLoaderManager.LoadMainAsset(AssetCategory.UIRes, path, entity => done(entity?.Target));
    }

    /// <summary>
    /// <paramref name="trans"/> itself when its name matches; else the child or "a/b" path below it; else the first
    /// match of a depth-first search through the children in order; null when nothing matches.
    /// </summary>
    public static Transform? FindChildEx(Transform? trans, string childName)
    {
        if (trans.IsGone() || childName == null) return null;
        if (trans!.GameObject.Name == childName) return trans;
        return trans.Find(childName) ?? trans.FindDeep(childName);
    }

    public static T? FindChildEx<T>(Transform? trans, string childName) where T : class
        => FindChildEx(trans, childName)?.GameObject.GetComponent<T>();

    public static T GetOrCreatComponent<T>(GameObject obj) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>Gives the named layer to every active object of the hierarchy; inactive ones keep theirs. An unknown name changes nothing.</summary>
    public static void SetLayer(GameObject? obj, string layerName)
    {
        if (obj.IsGone()) return;
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            GameEntry.LogError("SetLayer: no layer named '{0}'", layerName);
            return;
        }
        SetLayerActive(obj!.Transform, layer);
    }

    private static void SetLayerActive(Transform t, int layer)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerActive(t.GetChild(i), layer);
    }

    /// <summary>Parents the object and gives it local position 0, scale 1 and rotation 0.</summary>
    public static void SetParent(GameObject? obj, Transform? parent)
    {
        if (obj.IsGone()) return;
        var t = obj!.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    public static void SetNull(Component?[]? arr)
    {
        if (arr != null) Array.Clear(arr);
    }

    public static void SetNull(Transform?[]? arr)
    {
        if (arr != null) Array.Clear(arr);
    }

    public static void SetNull(Sprite?[]? arr)
    {
        if (arr != null) Array.Clear(arr);
    }

    public static void SetText(Label? txtObj, string text)
    {
        if (txtObj.IsAlive()) txtObj!.Text = text;
    }

    public static void SetSliderValue(Slider? sliderObj, float value)
    {
        if (sliderObj.IsAlive()) sliderObj!.Value = value;
    }

    public static void SetImage(Image? imgObj, Sprite? sprite)
    {
        if (imgObj.IsAlive()) imgObj!.Sprite = sprite;
    }

    /// <summary>
    /// Loads a UI picture and shows it as the image's override sprite (a texture becomes a sprite over the whole
    /// texture, pivot centred); native size on request. A missing image, an empty path or a missing asset changes nothing.
    /// </summary>
    public static void AutoLoadTexture(Image? img, string imgPath, bool isSetNativeSize = false)
    {
        if (img.IsGone() || string.IsNullOrEmpty(imgPath)) return;
        LoadUIAsset(imgPath, asset =>
        {
            if (img.IsGone()) return;
            Sprite? sprite = asset switch
            {
                Sprite s => s,
                Texture2D t when !t.IsUnloaded => Sprite.Create(t),
                _ => null,
            };
            if (sprite == null) return;
            img!.OverrideSprite = sprite;
            if (isSetNativeSize) img.SetNativeSize();
        });
    }

    /// <summary>As for images: a loaded texture becomes the raw image's texture.</summary>
    public static void AutoLoadTexture(RawImage? img, string imgPath, bool isSetNativeSize = false)
    {
        if (img.IsGone() || string.IsNullOrEmpty(imgPath)) return;
        LoadUIAsset(imgPath, asset =>
        {
            if (img.IsGone() || asset == null) return;
            if (asset is Texture2D t) img!.Texture = t;
            if (isSetNativeSize) img!.SetNativeSize();
        });
    }
}
