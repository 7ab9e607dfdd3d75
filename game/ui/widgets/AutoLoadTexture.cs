using Engine;

/// <summary>A placeholder image component: keeps a picture's name and path for the asset and loads nothing.</summary>
public sealed class AutoLoadTexture : Behaviour
{
    public string ImgName = "";
    public string ImgPath = "";
    public bool IsSetNativeSize;

    /// <summary>Changes nothing: the picture is set in the asset.</summary>
    public void SetImg()
    {
        if (GameObject.GetComponent<Image>() == null || string.IsNullOrEmpty(ImgPath)) return;
    }
}
