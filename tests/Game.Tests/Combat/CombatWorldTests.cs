using Game.Tests.Characters;
using Kalmir;

namespace Game.Tests.Combat;

/// <summary>The fixture the combat tests share: a role world on the shipped content, and the level's lock-on source
/// cleared when a test ends.</summary>
public abstract class CombatWorldTests : IDisposable
{
    private protected readonly RoleWorld m_World = new();

    public virtual void Dispose()
    {
        RoleCtrl.LevelLockOnReadySource = null;
        Engine.BackgroundWork.Lockstep = false;
        m_World.Dispose();
    }
}
