namespace Kalmir;

/// <summary>Named build switches for the authoring tools; nothing in the game reads them.</summary>
public sealed class MacroSettings
{
    [Serializable]
    public sealed class MacroData
    {
        public bool Enabled;
        public string Name = "";
        public string Macro = "";
    }

    public string m_Macor = "";
    public MacroData[] Settings = [];

    public void SavaMacro()
    {
    }
}
