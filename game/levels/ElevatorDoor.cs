/*
 * Does nothing until IsActionDoor is set, then shifts both leaves a little each frame and adds the
 * step to HowFarHasItMoved. The first update that finds the counter at MoveFixedDistance or beyond
 * ends the slide, plays a sound, dispatches the escape event and starts the routine that invokes
 * OpenCALL. IsActionDoor must be set after OnOpen, which clears it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;

/// <summary>The arrival car's sliding door: both leaves slide apart along x; once open it runs its action 0.3 s later.</summary>
public sealed class ElevatorDoor : LevelUpdateSprite
{
    public Transform? LeftPos;
    public Transform? RightPos;
    public float MoveFixedDistance = 1.3f;
    public float Speed = 1.5f;
    public float HowFarHasItMoved;

    public bool IsActionDoor { get; set; }
    public BaseAction? OpenCALL { get; set; }

    public override void OnOpen()
    {
        IsActionDoor = false;
        HowFarHasItMoved = 0f;
        base.OnOpen();
    }

    public override void OnUpdate()
    {
        if (!IsActionDoor) return;
        if (HowFarHasItMoved < MoveFixedDistance)
        {
            // At the default speed of 1.5 the 1.3 of travel takes about 0.87 s.
            float d = Engine.Time.DeltaTime * Speed;
            HowFarHasItMoved += d;
            if (LeftPos != null) LeftPos.Position += new Vector3(-d, 0f, 0f);
            if (RightPos != null) RightPos.Position += new Vector3(d, 0f, 0f);
            return;
        }
        IsActionDoor = false;
        GameEntry.Audio?.PlayAudio(229);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.GOLD_MAN_DO_ESCAPE, new GoldmanMSG { delayTime = 2f });
        var entry = GameEntry.Instance;
        if (entry.IsAlive()) entry!.StartRoutine(RunOpenCall());
    }

    private IEnumerator RunOpenCall()
    {
        yield return new WaitForSeconds(0.3f);
        // Cleared before the call, so an action that sets a new OpenCALL does not lose it.
        var call = OpenCALL;
        OpenCALL = null;
        call?.Invoke();
    }
}

/// <summary>Payload of the gold runner's escape (3100).</summary>
public sealed class GoldmanMSG
{
    public float delayTime;
    public string? name;
}
