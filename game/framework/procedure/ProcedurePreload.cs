namespace Kalmir;

/// <summary>Loads the asset index, the data tables, the audio banks and the shader bundle.</summary>
public sealed class ProcedurePreload : ProcedureBase
{
}
