namespace Kalmir;

/// <summary>Brings the packaged content up to date before the preload.</summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
}
