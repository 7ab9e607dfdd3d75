using Engine;
using Kalmir;

/// <summary>
/// Sets off a blast at its position some seconds after the scene starts (developer explosions scene): every
/// breakable prop within 5 units breaks, gas tanks chaining.
/// </summary>
public sealed class DemoBlast : Behaviour
{
    public float Delay = 1f;
    private double m_due = double.MaxValue;

    protected override void Start() => m_due = Time.GameTimeDouble + Delay;

    protected override void Update()
    {
        if (Time.GameTimeDouble < m_due) return;
        m_due = double.MaxValue;
        GameUtil.PlayEffect(Kalmir.DataTable.SysEffectId.BombEffect, Transform.Position);
        Boom.RangeBoom(Transform);
    }
}
