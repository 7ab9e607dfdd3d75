namespace Kalmir;

/// <summary>The play procedure.</summary>
public sealed class ProcedureWorldMap : ProcedureBase
{
}
