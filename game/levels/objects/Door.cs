using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>Where a sliding door is: locked, sliding open, sliding shut.</summary>
public enum DoorState { Node = 0, Open = 1, Close = 2 }

/// <summary>
/// A sliding double door. A locked door opens when the agent touches it carrying a door key (one key is spent); the
/// level's end door opens without a key and, once its leaves have slid apart, ends the level. Opening drops the
/// padlock's pieces. Leaves and padlock bases default to the children named "Left", "Right" and "Lock".
/// </summary>
public class Door : LevelUpdateSprite, ITriggerHandler, ICollisionHandler
{
    public float OneSideDoorWidth = 1.29f;
    public GameObject? Left;
    public GameObject? Right;
    public bool IsEndDoor;
    public float m_Speed = 4f;
    public bool IsHaveDoorKey;
    public bool m_IsMoveEnd;
    public float m_MoveDistance;
    public GameObject[] LockFragmentbases = Array.Empty<GameObject>();
    public List<Rigidbody> LockFragments = new();
    public DoorState _DoorState = DoorState.Node;
    /// <summary>The leaves' places when the level object opened, in their parent's space.</summary>
    public Vector3 m_LeftDoorInitPos;
    public Vector3 m_RightDoorInitPos;

    /// <summary>Push given to each padlock piece when the lock drops.</summary>
    public static readonly Vector3 LockDropForce = new(0f, 0f, -100f);

    /// <summary>Times an end door has ended its level (at most once per opening of the level object).</summary>
    public int LevelEndCount { get; private set; }

    public override void OnAwake()
    {
        base.OnAwake();
        m_MoveDistance = 0f;
        Left ??= Transform.Find("Left")?.GameObject;
        Right ??= Transform.Find("Right")?.GameObject;
        if (LockFragmentbases.Length == 0 && Transform.Find("Lock") is { } lockBase) LockFragmentbases = new[] { lockBase.GameObject };
        LockFragments.Clear();
        for (int i = 0; i < LockFragmentbases.Length; i++)
        {
            var fragmentBase = LockFragmentbases[i];
            if (fragmentBase.IsGone()) continue;
            var t = fragmentBase!.Transform;
            for (int c = 0; c < t.ChildCount; c++)
            {
                var piece = t.GetChild(c).GameObject;
                var body = piece.GetComponent<Rigidbody>() ?? piece.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                if (piece.GetComponent<MeshCollider>() == null)
                {
                    var collider = piece.AddComponent<MeshCollider>();
                    collider.Mesh = piece.GetComponent<MeshRenderer>()?.Mesh;
                    collider.Convex = true;
                }
                LockFragments.Add(body);
            }
        }
    }

    public override void OnOpen()
    {
        base.OnOpen();
        LevelEndCount = 0;
        // local positions: a door riding the exit car shuts where the car is, not where it stood at the open
        if (Left.IsAlive()) m_LeftDoorInitPos = Left!.Transform.LocalPosition;
        if (Right.IsAlive()) m_RightDoorInitPos = Right!.Transform.LocalPosition;
    }

    public void OnTriggerEnter(Collider other) => OpenDoor(other.GameObject);

    public void OnCollisionEnter(Collision collision) => OpenDoor(collision.GameObject);

    /// <summary>The agent touched the door: an end door opens, a locked door opens for one of the agent's keys.</summary>
    public void OpenDoor(GameObject? go)
    {
        if (go.IsGone() || go!.Layer != LevelObjects.RoleLayer) return;
        if (_DoorState == DoorState.Open) return;
        // the exit door that has ended its level stays shut behind the agent, however it is brushed on the ride
        if (IsEndDoor && LevelEndCount > 0) return;
        // nor does it open before play: a new level can appear round the agent still standing in the last level's car
        if (IsEndDoor && LevelObjects.Level != null && GameLogic.GameState != MyCommonEnum.GameState.InTheGame) return;
        var role = go.GetComponent<RoleCtrl>();
        if (!role.IsAlive() || !role!.IsMainPlayer) return;
        if (!IsEndDoor)
        {
            var progress = LevelObjects.Progress;
            if (progress == null || progress.DoorKeyCount <= 0 || IsHaveDoorKey) return;
        }
        _DoorState = DoorState.Open;
        IsHaveDoorKey = true;
        m_IsMoveEnd = false;
        m_MoveDistance = 0f;
        LevelObjects.PlayAudio(SysAudioId.OpenDoor);
        LockDrop();
        if (IsEndDoor) return;
        LevelObjects.PlayEffect(SysEffectId.OpenDoor, Transform.Position);
        role.OnSubDoorKey();
    }

    /// <summary>The leaves slide shut (the exit car's door behind the agent).</summary>
    public void CloseDoor()
    {
        if (_DoorState == DoorState.Close) return;
        _DoorState = DoorState.Close;
        IsHaveDoorKey = true;
        m_IsMoveEnd = false;
        m_MoveDistance = 0f;
    }

    /// <summary>The padlock's pieces fall off.</summary>
    public void LockDrop()
    {
        for (int i = 0; i < LockFragments.Count; i++)
        {
            var body = LockFragments[i];
            if (body.IsGone()) continue;
            body.IsKinematic = false;
            body.AddForce(LockDropForce);
        }
    }

    public override void OnUpdate()
    {
        if (!IsHaveDoorKey || m_IsMoveEnd) return;
        if (m_MoveDistance >= OneSideDoorWidth)
        {
            m_IsMoveEnd = true;
            if (IsEndDoor && _DoorState == DoorState.Open) EndLevel();
            else if (_DoorState == DoorState.Close)
            {
                if (Left.IsAlive()) Left!.Transform.LocalPosition = m_LeftDoorInitPos;
                if (Right.IsAlive()) Right!.Transform.LocalPosition = m_RightDoorInitPos;
            }
            return;
        }
        if (Left.IsGone()) return;
        var left = Left!.Transform;
        float yaw = Transform.EulerAngles.Y;
        bool side = LevelObjects.SameAngle(yaw, 90f) || LevelObjects.SameAngle(yaw, 270f);
        Vector3 d;
        if (side)
        {
            d = left.Forward;
            // turned a quarter the leaves part along the forward axis, which points the other way at 270
            bool at270 = LevelObjects.SameAngle(yaw, 270f);
            if (at270 || LevelObjects.SameAngle(left.LocalEulerAngles.Y, 270f)) d = -d;
        }
        else d = left.Right;
        if (LevelObjects.SameAngle(yaw, 180f)) d = -d;
        if (_DoorState == DoorState.Close) d = -d;
        float step = Engine.Time.DeltaTime * m_Speed;
        left.Translate(-d * step);
        if (Right.IsAlive()) Right!.Transform.Translate(d * step);
        var r = left.Right;
        m_MoveDistance += MathF.Abs((side ? r.Z : r.X) * step);
    }

    private void EndLevel()
    {
        LevelEndCount++;
        var end = LevelObjects.Level?.LevelEnd ?? GetComponentInParent<LevelEnd>(true);
        end?.CurrLevelEnd();
    }
}
