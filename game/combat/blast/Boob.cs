using System.Buffers;
using Engine;
using Kalmir;

/// <summary>
/// A timed bomb of the scenery: <see cref="timer"/> seconds after it starts it shows its explosion, pushes every
/// body within <see cref="radius"/>, turns debris props there into their broken versions, pushes again (so the
/// pieces fly too) and is gone.
/// </summary>
public sealed class Boob : LevelUpdateSprite
{
    public float timer = 4f;
    public float boom_time;
    public GameObject? explosioneffect;
    public bool boom_state;
    public float radius = 5f;
    public float force = 700f;


    private const int QueryRoom = 256;

    public override void OnOpen()
    {
        boom_time = timer;
        base.OnOpen();
    }

    public override void OnUpdate()
    {
        if (boom_state || this.IsGone() || !GameObject.ActiveInHierarchy) return;
        boom_time -= Time.DeltaTime;
        if (boom_time > 0f) return;
        Explode();
        boom_state = true;
    }

    private void Explode()
    {
        var centre = Transform.Position;
        // the effect stays with the level the bomb belongs to
        if (explosioneffect != null)
        {
            var effect = GameObject.Instantiate(explosioneffect, centre, Transform.Rotation, Transform.Parent);
            // the effect may wait as a hidden child of the bomb
            if (!effect.ActiveSelf) effect.SetActive(true);
        }
        var hits = ArrayPool<Collider>.Shared.Rent(QueryRoom);
        var pushed = ArrayPool<Rigidbody>.Shared.Rent(QueryRoom);
        try
        {
            int n = Physics.OverlapSphere(centre, radius, hits, Physics.AllLayers, QueryTriggerInteraction.Collide);
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                var c = hits[i];
                if (c.IsGone()) continue;
                Push(c.AttachedRigidbody, centre, pushed, ref count);
                c.GameObject.GetComponent<Debris>()?.Shatter();
            }
            // the broken copies are in place now: they are thrown as well
            Physics.SyncTransforms();
            n = Physics.OverlapSphere(centre, radius, hits, Physics.AllLayers, QueryTriggerInteraction.Collide);
            count = 0;
            for (int i = 0; i < n; i++)
            {
                if (hits[i].IsAlive()) Push(hits[i].AttachedRigidbody, centre, pushed, ref count);
            }
        }
        finally
        {
            Array.Clear(hits);
            Array.Clear(pushed);
            ArrayPool<Collider>.Shared.Return(hits);
            ArrayPool<Rigidbody>.Shared.Return(pushed);
        }
        LeaveFrameList();
        Destroy(GameObject);
    }

    /// <summary>One push per body and query, however many of its colliders the query met.</summary>
    private void Push(Rigidbody? body, System.Numerics.Vector3 centre, Rigidbody[] pushed, ref int count)
    {
        if (body.IsGone() || BlastRules.Contains(pushed, count, body!)) return;
        if (count < pushed.Length) pushed[count++] = body!;
        body!.AddExplosionForce(force, centre, radius);
    }
}
