using Engine;

namespace Kalmir;

/// <summary>
/// An image that shows a localised picture: the key's text names a picture of the UI pictures, loaded when it first
/// starts (through <see cref="GameObjectUtil.LoadUIRes"/> when set).
/// </summary>
public class KalmirImage : Image
{
    [SerializeField] private string m_Localization = "";

    public string Localization { get => m_Localization; set => m_Localization = value ?? ""; }

    protected override void Start()
    {
        if (GameEntry.Localization == null) return;
        string path = GameUtil.GetUIResPath(UIText.GetString(m_Localization) ?? "");
        var hook = GameObjectUtil.LoadUIRes;
        if (hook != null)
        {
            hook(path, OnLoaded);
            return;
        }
        GameEntry.Resource?.ResourceLoaderManager.LoadMainAsset(AssetCategory.UIRes, path, entity => OnLoaded(entity?.Target));
    }

    private void OnLoaded(object? asset)
    {
        if (this.IsGone() || asset is not Texture2D texture) return;
        Sprite = Sprite.Create(texture);
        SetNativeSize();
    }
}
