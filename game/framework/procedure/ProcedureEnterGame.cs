namespace Kalmir;

/// <summary>A procedure that nothing enters.</summary>
public sealed class ProcedureEnterGame : ProcedureBase
{
}
