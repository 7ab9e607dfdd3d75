using System.Numerics;

namespace Engine;

/// <summary>
/// Local avoidance between path agents, updated 10 times a second of game time: each agent looks ahead
/// <see cref="Horizon"/> seconds along its wanted velocity and, for every agent it would meet, steers to its own right
/// of it (and apart when they already touch). Each agent takes half of the way out, so two agents crossing pass each
/// other. The correction holds until the next update; the agents add it to their path velocity every frame.
/// </summary>
public static class AgentAvoidance
{
    public const float Interval = 0.1f;
    public const float Horizon = 1.5f;
    private const float Margin = 0.05f;

    private static readonly List<PathAgent> s_Agents = new();
    private static int[] s_Order = new int[16];
    private static float s_Next = float.NegativeInfinity;

    public static int Count => s_Agents.Count;

    internal static void Add(PathAgent a)
    {
        if (a.m_AvoidIndex >= 0) return;
        a.m_AvoidIndex = s_Agents.Count;
        s_Agents.Add(a);
        a.m_Avoid = Vector3.Zero;
    }

    internal static void Remove(PathAgent a)
    {
        int i = a.m_AvoidIndex;
        if (i < 0) return;
        int last = s_Agents.Count - 1;
        s_Agents[i] = s_Agents[last];
        s_Agents[i].m_AvoidIndex = i;
        s_Agents.RemoveAt(last);
        a.m_AvoidIndex = -1;
        a.m_Avoid = Vector3.Zero;
    }

    /// <summary>Runs the update when it is due; called by the agents each frame.</summary>
    internal static void Tick(float now)
    {
        if (now < s_Next) return;
        s_Next = now + Interval;
        Update();
    }

    /// <summary>Recomputes every agent's correction now.</summary>
    public static void Update()
    {
        int n = s_Agents.Count;
        if (s_Order.Length < n) s_Order = new int[Math.Max(n, s_Order.Length * 2)];
        float maxReach = 0f;
        for (int i = 0; i < n; i++)
        {
            s_Order[i] = i;
            PathAgent a = s_Agents[i];
            a.m_Avoid = Vector3.Zero;
            a.m_NearCount = 0;
            maxReach = Math.Max(maxReach, a.radius + a.maxSpeed * Horizon);
        }
        // PERF: sweep along x over agents sorted by x (insertion sort: nearly sorted from one update to the next),
        // so only agents that can meet within the horizon are paired
        for (int i = 1; i < n; i++)
        {
            int k = s_Order[i];
            float x = s_Agents[k].Transform.Position.X;
            int j = i - 1;
            while (j >= 0 && s_Agents[s_Order[j]].Transform.Position.X > x)
            {
                s_Order[j + 1] = s_Order[j];
                j--;
            }
            s_Order[j + 1] = k;
        }
        for (int oi = 0; oi < n; oi++)
        {
            PathAgent a = s_Agents[s_Order[oi]];
            if (!a.avoid) continue;
            Vector3 pa = a.Transform.Position;
            for (int oj = oi + 1; oj < n; oj++)
            {
                PathAgent b = s_Agents[s_Order[oj]];
                Vector3 pb = b.Transform.Position;
                if (pb.X - pa.X > 2f * maxReach + Margin) break;
                if (!b.avoid) continue;
                Pair(a, b, pa, pb);
            }
        }
        for (int i = 0; i < n; i++)
        {
            PathAgent a = s_Agents[i];
            float l = a.m_Avoid.Length();
            if (l > a.maxSpeed && l > 0f) a.m_Avoid *= a.maxSpeed / l;
        }
    }

    private static void Pair(PathAgent a, PathAgent b, Vector3 pa, Vector3 pb)
    {
        Vector3 p = new(pb.X - pa.X, 0f, pb.Z - pa.Z);
        float minD = a.radius + b.radius + Margin;
        float reach = minD + (a.maxSpeed + b.maxSpeed) * Horizon;
        float dist2 = p.LengthSquared();
        if (dist2 > reach * reach) return;
        a.AddNear(b);
        b.AddNear(a);
        float dist = MathF.Sqrt(dist2);
        if (dist < minD)
        {
            // already touching: straight apart, half each
            Vector3 away = dist > 1e-5f ? p / dist : new Vector3(1f, 0f, 0f);
            float push = (minD - dist) / minD + 0.5f;
            a.m_Avoid -= away * a.maxSpeed * push;
            b.m_Avoid += away * b.maxSpeed * push;
            return;
        }
        Vector3 v = a.m_Desired - b.m_Desired; // velocity of a relative to b
        float vv = v.LengthSquared();
        float pv = Vector3.Dot(p, v);
        if (vv < 1e-8f || pv <= 0f) return; // not closing in
        float disc = pv * pv - vv * (dist2 - minD * minD);
        if (disc <= 0f) return; // they pass clear
        float t = (pv - MathF.Sqrt(disc)) / vv;
        if (t > Horizon) return;
        float strength = (Horizon - Math.Max(t, 0f)) / Horizon;
        Vector3 contact = p - v * Math.Max(t, 0f); // where b stands from a when they would touch
        Steer(a, a.m_Desired, contact, strength);
        Steer(b, b.m_Desired, -contact, strength);
    }

    // Roughly ahead: pass it on the right. Coming from the right: give way (slow down, edge left). Coming from the
    // left: keep going and edge right, away from it. Two agents crossing thus take different roles.
    private static void Steer(PathAgent agent, Vector3 desired, Vector3 toOther, float strength)
    {
        float dl = desired.Length();
        float ol = toOther.Length();
        if (ol < 1e-5f) return;
        Vector3 fwd = dl > 1e-5f ? desired / dl : toOther / ol;
        Vector3 right = new(fwd.Z, 0f, -fwd.X); // left-handed, Y up: the right of (0, 0, 1) is (1, 0, 0)
        float lateral = Vector3.Dot(toOther, right) / ol;
        float s = agent.maxSpeed * strength;
        if (MathF.Abs(lateral) < 0.35f) agent.m_Avoid += right * s;
        else if (lateral > 0f) agent.m_Avoid += (-fwd * 0.9f - right * 0.3f) * s;
        else agent.m_Avoid += right * (0.3f * s);
    }

    /// <summary>Keeps <paramref name="agent"/> at <paramref name="position"/> out of the agents near it (from the last
    /// update); moves it as little as it must.</summary>
    internal static Vector3 Separate(PathAgent agent, Vector3 position)
    {
        PathAgent?[] near = agent.m_Near;
        for (int i = 0; i < agent.m_NearCount; i++)
        {
            PathAgent? o = near[i];
            if (o == null || o.m_AvoidIndex < 0) continue;
            Vector3 op = o.Transform.Position;
            Vector3 d = new(position.X - op.X, 0f, position.Z - op.Z);
            float minD = agent.radius + o.radius;
            float l2 = d.LengthSquared();
            if (l2 >= minD * minD) continue;
            float l = MathF.Sqrt(l2);
            Vector3 dir = l > 1e-5f ? d / l : new Vector3(agent.m_AvoidIndex < o.m_AvoidIndex ? -1f : 1f, 0f, 0f);
            position += dir * (minD - l);
        }
        return position;
    }

    internal static void Reset()
    {
        for (int i = 0; i < s_Agents.Count; i++) s_Agents[i].m_AvoidIndex = -1;
        s_Agents.Clear();
        s_Next = float.NegativeInfinity;
    }
}
