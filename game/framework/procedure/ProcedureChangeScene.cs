namespace Kalmir;

/// <summary>A procedure that nothing enters.</summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
}
