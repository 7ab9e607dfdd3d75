using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// A reel of the prop store: eight items spaced 300 apart that run down at full speed for a while, slow down until
/// the spun length passes the reel's fixed length, then align the nearest item above the centre with a small
/// overshoot. The spun length decides the end, so each spin ends on the same item: 6, 3 and 0 for reels 1, 2, 3.
/// Motion runs on fixed steps.
/// </summary>
public sealed class RollingAxis : Behaviour
{
    public const float m_Speed = 30f;
    public const float m_Interval = 300f;
    public const int m_itemCount = 8;

    private enum Phase { Rest, Spin, Slow, Approach, Overshoot, Back }

    public bool m_Complete;
    public bool m_Run;
    public float m_Duration;
    public List<RollingAxisItem> m_Items = new();
    public GameObject? m_CloneObj;
    public RollingAxisItem? m_RollingAxisItem;
    public float m_RunSpeed;
    public UIRollingStoreCall? Call;
    public short m_Id;
    public float m_FixedLength = -1f;
    public float m_ActualLength = -1f;
    public UIRollingStore? UI;

    private Phase m_Phase;
    private float m_Elapsed;
    private RollingAxisItem? m_Target;
    private float m_Step;
    private float m_LastDistance;
    private int m_OvershootSteps;
    private bool m_FirstBack;
    private int m_StopSound = -1;
    private bool m_Built;

    public bool Complete => m_Complete;

    public RollingAxisItem? GetAxisItem => m_RollingAxisItem;

    public short Id => m_Id;

    /// <summary>Adds the copies of the item template that make the eight items.</summary>
    public void OnInit()
    {
        if (m_Built) return;
        m_Built = true;
        m_CloneObj ??= Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        if (m_CloneObj == null) return;
        for (int i = Transform.ChildCount; i < m_itemCount; i++)
        {
            var copy = GameObject.Instantiate(m_CloneObj, Transform, false);
            copy.Name = m_CloneObj.Name + i;
        }
    }

    /// <summary>Starts a spin of <paramref name="time"/> seconds at full speed.</summary>
    public void Init(bool run, float time, int id, UIRollingStoreCall? Call, UIRollingStore? UI, bool isReset)
    {
        OnInit();
        m_Run = run;
        m_Duration = time;
        this.Call = Call;
        m_Id = (short)id;
        this.UI = UI;
        m_FixedLength = FixedLength();
        m_ActualLength = 0f;
        AddChild(isReset);
        m_Complete = false;
        ResetPos();
        m_RunSpeed = m_Speed;
        m_Elapsed = 0f;
        m_Phase = Phase.Spin;
        if (m_RollingAxisItem != null) m_RollingAxisItem.ResetState();
        m_RollingAxisItem = null;
    }

    public float FixedLength() => m_Duration * 40f * 30f + 950f;

    /// <summary>Fills every item with a fresh draw (its landing rules included).</summary>
    public void AddChild(bool isReset)
    {
        if (m_Items.Count == 0)
            for (int i = 0; i < Transform.ChildCount && m_Items.Count < m_itemCount; i++)
            {
                var item = Transform.GetChild(i).GetComponent<RollingAxisItem>();
                if (item != null) m_Items.Add(item);
            }
        // items in list order, so reel 3 sees the landing props of reels 1 and 2
        for (int i = 0; i < m_Items.Count; i++) m_Items[i].InitData(this, InitRandomAddProp(m_Id, null, null), i, isReset);
    }

    /// <summary>Item i stands (count - i) x 300 - 600 above the reel's centre: 1800 down to -300 for eight items.</summary>
    public void ResetPos()
    {
        int n = m_Items.Count;
        for (int i = 0; i < n; i++)
        {
            var t = m_Items[i].Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, (n - i) * m_Interval - 2f * m_Interval, p.Z);
            m_Items[i].UpdateFade();
        }
    }

    public RollingAxisItem.IconData InitRandomAddProp(int ID, List<int>? reject, List<int>? _PropIds)
    {
        int own = ID == 3 && UI != null ? UIRollingStore.OwnWeaponProp(UI.EquipmentId) : -1;
        if (own != -1)
        {
            // the agent's own ordinary weapon is not offered on reel 3
            reject = reject == null || reject.Count == 0 ? new List<int>() : new List<int>(reject);
            reject.Add(own);
        }
        var drawn = UI != null ? UI.RandomAddProp(ID, reject, _PropIds) : new UIRollingStore.IconMapping { PropId = 1 };
        return new RollingAxisItem.IconData(drawn.PropId, drawn.Sprite);
    }

    public RollingAxisItem.IconData FixedRandomAddProp(int ID, List<int>? _PropIds) => InitRandomAddProp(ID, null, _PropIds);

    public RollingAxisItem.IconData ChooseRandomAddProp(int ID, List<int>? reject) => InitRandomAddProp(ID, reject, null);

    protected override void FixedUpdate()
    {
        switch (m_Phase)
        {
            case Phase.Spin:
                Move();
                m_Elapsed += Time.FixedDeltaTime;
                if (m_Elapsed >= m_Duration - 1e-4f) m_Phase = Phase.Slow;
                break;
            case Phase.Slow:
                Move();
                StopMove();
                break;
            case Phase.Approach:
            case Phase.Overshoot:
            case Phase.Back:
                ReturnZero();
                break;
        }
    }

    /// <summary>One step at the current speed; an item far below wraps to above the item that follows it.</summary>
    public void Move()
    {
        if (m_RunSpeed == 0f) return;
        float dy = m_RunSpeed * Time.FixedDeltaTime * 50f;
        int n = m_Items.Count;
        for (int i = 0; i < n; i++) Shift(m_Items[i], -dy);
        for (int i = 0; i < n; i++)
        {
            var t = m_Items[i].Transform;
            if (t.LocalPosition.Y >= -2f * m_Interval) continue;
            var next = m_Items[(i + 1) % n].Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, next.LocalPosition.Y + m_Interval, p.Z);
        }
        for (int i = 0; i < n; i++) m_Items[i].UpdateFade();
        m_ActualLength += m_RunSpeed;
    }

    private static void Shift(RollingAxisItem item, float dy)
    {
        var t = item.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y + dy, p.Z);
    }

    private void ShiftAll(float dy)
    {
        for (int i = 0; i < m_Items.Count; i++) Shift(m_Items[i], dy);
        for (int i = 0; i < m_Items.Count; i++) m_Items[i].UpdateFade();
    }

    /// <summary>The slowing step: speed down by 0.2 until it is spent or the spun length passes the fixed length.</summary>
    public void StopMove()
    {
        m_RunSpeed -= 0.2f;
        if (m_RunSpeed > 0.2f && m_ActualLength <= m_FixedLength) return;
        m_RunSpeed = 0f;
        PlayAudio();
        BeginReturn();
    }

    private void BeginReturn()
    {
        m_Target = null;
        float best = float.MaxValue;
        for (int i = 0; i < m_Items.Count - 1; i++)
        {
            float y = m_Items[i].Transform.LocalPosition.Y;
            if (y > 0f && y < best)
            {
                best = y;
                m_Target = m_Items[i];
            }
        }
        float a = m_Target != null ? best : m_Items.Count * m_Interval;
        m_Target ??= m_Items.Count > 0 ? m_Items[0] : null;
        m_Step = a / 30f * 3f;
        m_LastDistance = Distance();
        m_Phase = Phase.Approach;
    }

    private float Distance() => m_Target == null ? 0f : Vector3.Distance(m_Target.Transform.LocalPosition, new Vector3(m_Target.Transform.LocalPosition.X, 0f, m_Target.Transform.LocalPosition.Z));

    /// <summary>One step of the alignment: toward the centre while the distance shrinks, a small overshoot, then back.</summary>
    public void ReturnZero()
    {
        if (m_Target == null)
        {
            m_Phase = Phase.Rest;
            return;
        }
        switch (m_Phase)
        {
            case Phase.Approach:
            {
                ShiftAll(-m_Step);
                float d = Distance();
                if (d < m_LastDistance)
                {
                    m_LastDistance = d;
                    return;
                }
                ShiftAll(-6f);
                m_OvershootSteps = 3;
                m_Phase = Phase.Overshoot;
                return;
            }
            case Phase.Overshoot:
                ShiftAll(-6f);
                if (--m_OvershootSteps > 0) return;
                m_FirstBack = true;
                m_Phase = Phase.Back;
                return;
            case Phase.Back:
            {
                float d = Distance();
                if (m_FirstBack)
                {
                    m_FirstBack = false;
                    ShiftAll(SignedUp(6f));
                    return;
                }
                if (d > 2f)
                {
                    ShiftAll(SignedUp(d / 6f));
                    return;
                }
                ShiftAll(-m_Target.Transform.LocalPosition.Y);
                m_Phase = Phase.Rest;
                m_Target.SetItemClick();
                m_Complete = true;
                m_RollingAxisItem = m_Target;
                return;
            }
        }
    }

    // up toward the centre from below (the target overshot downward); down should it sit above
    private float SignedUp(float amount) => m_Target!.Transform.LocalPosition.Y <= 0f ? amount : -amount;

    public void PlayAudio()
    {
        if (UI != null && UI.m_Activate)
        {
            RemoveAudio();
            m_StopSound = GameEntry.Audio?.PlayAudio(UIRollingStore.StopAudio) ?? -1;
        }
        else RemoveAudio();
    }

    /// <summary>Stops this reel's own stop sound (the store keeps the spin sound's handle).</summary>
    public void RemoveAudio()
    {
        if (m_StopSound >= 0) GameEntry.Audio?.StopAudio(m_StopSound);
        m_StopSound = -1;
    }

    /// <summary>Back to rest: sounds off, the landing list cleared, every item's state reset.</summary>
    public void CloseState()
    {
        RemoveAudio();
        RollingAxisItem.AwakeResetState();
        for (int i = 0; i < m_Items.Count; i++) m_Items[i].ResetState();
    }

    /// <summary>The reel is spinning, slowing or aligning.</summary>
    public bool IsMoving => m_Phase != Phase.Rest;
}
