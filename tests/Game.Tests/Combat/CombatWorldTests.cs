using Game.Tests.Characters;
using Kalmir;

namespace Game.Tests.Combat;

/// <summary>The fixture the combat tests share: a role world on the shipped content, and the level's lock-on source
/// cleared when a test ends.</summary>
public abstract class CombatWorldTests : IDisposable
{
    private protected readonly RoleWorld m_World = new();

    /// <summary>
    /// For the allocation tests: loads land a frame after they are asked for, whatever the machine's load, so none
    /// lands in the measured frames; and the shipped sounds are loaded (a missing sound would log each time).
    /// </summary>
    private protected void LockstepWithSounds()
    {
        Engine.BackgroundWork.Lockstep = true;
        if (Engine.EngineServices.Audio.Banks.Count == 0)
        {
            bool banks = false;
            GameEntry.Audio.LoadBanks(() => banks = true);
            m_World.Frames.RunUntil(() => banks, 3000);
        }
        Assert.NotEmpty(Engine.EngineServices.Audio.Banks);
    }

    public virtual void Dispose()
    {
        RoleCtrl.LevelLockOnReadySource = null;
        Engine.BackgroundWork.Lockstep = false;
        m_World.Dispose();
    }
}
