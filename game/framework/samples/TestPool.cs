/*
 * B asks the pool for an instance, the pool passes it to OnSpawned, and C gives queued instances
 * back in the order those callbacks came.
 */
using Engine;

namespace Kalmir;

/// <summary>Demonstration: B spawns template 1 through the scene-object pool and queues it; C despawns the oldest.</summary>
public sealed class TestPool : Behaviour
{
    public const int TemplateId = 1;

    public Transform? trans1;
    public Transform? trans2;
    private readonly Queue<Transform> m_RoleObjList = new();
    private BaseAction<Transform, bool>? m_OnSpawned;

    public int Count => m_RoleObjList.Count;

    protected override void Start()
    {
        m_OnSpawned = OnSpawned;
        GameEntry.Event.CommonEvent.AddEventListener(1, OnEvent);
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.B)) GameEntry.Pool.GameObjectSpawn(TemplateId, m_OnSpawned);
        // The count check keeps Dequeue from throwing on an empty queue. An instance whose
        // callback has not run yet is not queued, so C cannot return it.
        if (Input.GetKeyUp(KeyCode.C) && m_RoleObjList.Count > 0) GameEntry.Pool.GameObjectDespawn(m_RoleObjList.Dequeue());
    }

    private void OnSpawned(Transform instance, bool isNewInstance)
    {
        Log.Error("isNewInstance=" + isNewInstance);
        m_RoleObjList.Enqueue(instance);
    }

    private static void OnEvent(object? userData)
    {
    }
}
