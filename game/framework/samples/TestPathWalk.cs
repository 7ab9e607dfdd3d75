using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// Developer sample of the path agents and animators: walks its figure from point to point of <see cref="points"/>
/// (pausing <see cref="pause"/> seconds at each), sets the figure's animator bool "IsWalk" while it moves, and marks
/// the corners of the current path with the children of <see cref="markers"/>. Its two clips are loaded through the resource loader by asset
/// name and become the animator's states "Idle" and "Walk".
/// </summary>
public sealed class TestPathWalk : Behaviour
{
    public const string WalkBool = "IsWalk";
    public Vector3[] points = Array.Empty<Vector3>();
    public float pause = 1f;
    public string idleClip = "";
    public string walkClip = "";
    /// <summary>Parent of the corner markers (hidden until used); at most one per child.</summary>
    public Transform? markers;

    private PathAgent? m_Agent;
    private Animator? m_Animator;
    private int m_Next;
    private float m_WaitUntil = -1f;
    private int m_PathSeen = -1;

    protected override void Start()
    {
        m_Agent = GetComponent<PathAgent>();
        m_Animator = GetComponentInChildren<Animator>(true);
        LoadClip(idleClip, "Idle");
        LoadClip(walkClip, "Walk");
        if (m_Agent == null || points.Length == 0) return;
        m_Agent.Destination = points[m_Next++ % points.Length];
    }

    protected override void Update()
    {
        if (m_Agent == null || points.Length == 0) return;
        if (m_Agent.ReachedDestination)
        {
            if (m_WaitUntil < 0f) m_WaitUntil = Time.GameTime + pause;
            else if (Time.GameTime >= m_WaitUntil)
            {
                m_WaitUntil = -1f;
                m_Agent.Destination = points[m_Next++ % points.Length];
            }
        }
        if (m_Animator != null)
        {
            bool walking = m_Agent.Velocity.LengthSquared() > 0.01f;
            if (m_Animator.GetBool(WalkBool) != walking) m_Animator.SetBool(WalkBool, walking);
        }
        if (m_Agent.PathVersion != m_PathSeen) ShowPath();
    }

    private void LoadClip(string assetName, string state)
    {
        if (m_Animator == null || assetName.Length == 0) return;
        GameEntry.Resource.ResourceLoaderManager.LoadMainAsset(AssetCategory.RolePrefab, assetName, entity =>
        {
            if (this.IsGone() || m_Animator.IsGone()) return;
            if (entity?.Target is AnimationClip clip) m_Animator.AddState(state, clip);
            else Log.Warning($"the clip '{assetName}' of {Name} could not be loaded", this);
        });
    }

    private void ShowPath()
    {
        m_PathSeen = m_Agent!.PathVersion;
        if (markers == null || markers.IsGone()) return;
        IReadOnlyList<Vector3> path = m_Agent.Path;
        for (int i = 0; i < markers.ChildCount; i++)
        {
            Transform marker = markers.GetChild(i);
            bool shown = i < path.Count;
            if (shown) marker.Position = path[i] + new Vector3(0f, 0.1f, 0f);
            if (marker.GameObject.ActiveSelf != shown) marker.GameObject.SetActive(shown);
        }
    }
}
