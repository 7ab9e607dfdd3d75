using Engine;

namespace Kalmir;

/// <summary>Demonstration placeholder for the procedures: does nothing.</summary>
public sealed class TestProcedure : Behaviour
{
}
