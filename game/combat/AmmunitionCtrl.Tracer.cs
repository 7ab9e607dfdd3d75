using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

// The trailing tracer line of a shot that asks for one: asked for at launch, dropped when it comes after its flight.
public partial class AmmunitionCtrl
{
    /// <summary>The tracer line of the current flight, once the registry handed it over.</summary>
    public PlayerBallistic? m_PlayerBallistic;
    // the muzzle step of this flight has run (a line that comes later is ready at once)
    protected bool m_MuzzleStepDone;

    private BaseAction<PlayerBallistic>? m_OnTracer;
    private BaseAction? m_TracerFirstStep;
    private int m_TracerFlight;
    private float m_TracerSpeed;

    /// <summary>Whether a line that arrives now still belongs to a live shot (besides being in the same flight).</summary>
    protected virtual bool TracerWanted => true;
    /// <summary>Where the line starts when the owner holds no muzzle.</summary>
    protected virtual Vector3 TracerStart => Transform.Position;
    /// <summary>The line's width at both ends.</summary>
    protected virtual float TracerWidth => 0.1f;

    // PERF: the callbacks a launch hands out are made with the instance (a warmed pool's), not at its first shot
    public override void OnAwake()
    {
        base.OnAwake();
        m_OnTracer ??= OnTracer;
        m_TracerFirstStep ??= TracerFirstStep;
        m_EndPlacementStep ??= () => Transform.Position = m_EndPlacement;
    }

    /// <summary>Asks the registry for a trailing tracer line that starts at the muzzle.</summary>
    protected void SpawnTracer(float speed)
    {
        var registry = Registry;
        if (registry == null) return;
        m_TracerFlight = Flight;
        m_TracerSpeed = speed;
        m_OnTracer ??= OnTracer;
        registry.CreatePlayerBallisticPrefabIdId(SysPrefabId.PlayerBallistic, m_OnTracer);
    }

    private void OnTracer(PlayerBallistic tracer)
    {
        // a line that comes after its flight ended (or for an earlier one) is not drawn at all
        if (this.IsGone() || !InFlight || !TracerWanted || Flight != m_TracerFlight)
        {
            tracer.Recovery();
            return;
        }
        m_PlayerBallistic = tracer;
        tracer.Follow = GameObject;
        tracer.AmmunitionSpeed = m_TracerSpeed;
        m_TracerFirstStep ??= TracerFirstStep;
        tracer.ActionCall = m_TracerFirstStep;
        if (m_MuzzleStepDone) tracer.IsgetReady = true;
    }

    private void TracerFirstStep()
    {
        var tracer = m_PlayerBallistic;
        if (tracer.IsGone()) return;
        var muzzle = OwnerMuzzle();
        var p = muzzle != null ? muzzle.Position : TracerStart;
        tracer!.SetPositions(p, p);
        tracer.SetBulletType(RoleCtrl, BulletType);
        float w = TracerWidth;
        tracer.SetWidth(w, w);
    }
}
