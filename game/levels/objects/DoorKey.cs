using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A door key lying in the level: the agent picks it up by touching it (one more key carried, the key marker over
/// its head). Once the master-key boost is on, every key of the level disappears on its next frame.
/// </summary>
public class DoorKey : LevelUpdateSprite, ITriggerHandler
{
    public bool Once;

    public override void OnOpen()
    {
        Once = true;
        base.OnOpen();
    }

    public override void OnUpdate()
    {
        if (!Once || LevelObjects.Progress is not { IsMasterKey: 1 }) return;
        GameObject.SetActive(false);
        Once = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        // a hidden key has been taken (the step may report the same touch again before the object went away)
        if (!GameObject.ActiveSelf) return;
        var agent = LevelObjects.AgentOf(other);
        if (agent == null) return;
        GameObject.SetActive(false);
        agent.OnEatDoorKey();
        LevelObjects.PlayEffect(SysEffectId.PickRubik, Transform.Position);
        LevelObjects.PlayAudio(SysAudioId.Unlock);
    }
}
