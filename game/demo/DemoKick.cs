using System.Numerics;
using Engine;

/// <summary>Gives a rigid body one push some seconds after the scene starts (developer physics scene: the ragdoll's hit).</summary>
public sealed class DemoKick : Behaviour
{
    public Rigidbody? Target;
    public Vector3 Impulse;
    public float Delay = 0.5f;
    private double m_due = double.MaxValue;

    protected override void Start() => m_due = Time.FixedTimeDouble + Delay;

    protected override void FixedUpdate()
    {
        if (Time.FixedTimeDouble < m_due || Target.IsGone()) return;
        Target!.AddForce(Impulse, ForceMode.Impulse);
        m_due = double.MaxValue;
    }
}
