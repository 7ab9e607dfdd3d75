using Engine;

namespace Kalmir;

/// <summary>A text that shows a localised string by key when it first starts; an empty key keeps the asset's text.</summary>
public class KalmirText : Label
{
    [SerializeField] private string m_Localization = "";

    public string Localization { get => m_Localization; set => m_Localization = value ?? ""; }

    protected override void Start()
    {
        if (GameEntry.Localization == null || string.IsNullOrEmpty(m_Localization)) return;
        // a key without an entry gives an empty text
        Text = UIText.GetString(m_Localization) ?? "";
    }
}
