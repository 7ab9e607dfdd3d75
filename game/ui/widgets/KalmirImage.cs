using Engine;

namespace Kalmir;

/// <summary>An image that shows a localised picture: the key's text names a picture of the UI pictures, loaded when it first starts.</summary>
public class KalmirImage : Image
{
    [SerializeField] private string m_Localization = "";

    public string Localization { get => m_Localization; set => m_Localization = value ?? ""; }

    protected override void Start()
    {
        if (GameEntry.Localization == null) return;
        string name = UIText.GetString(m_Localization) ?? "";
        var resource = GameEntry.Resource;
        if (resource == null) return;
        resource.ResourceLoaderManager.LoadMainAsset(AssetCategory.UIRes, GameUtil.GetUIResPath(name), OnLoaded);
    }

    private void OnLoaded(ResourceEntity? entity)
    {
        if (this.IsGone() || entity?.Target is not Texture2D texture) return;
        Sprite = Sprite.Create(texture);
        SetNativeSize();
    }
}
