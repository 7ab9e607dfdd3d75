using Engine;
using Kalmir;

/// <summary>
/// Developer scene 906: the level objects with no level around them, kept moving so one look shows them all. Opens
/// the door named "Open door", turns the attack camera's cone red, lights the alarm lamps and sweeps the cameras
/// (outside play a camera does not sweep by itself).
/// </summary>
public sealed class LevelObjectsShowcase : Behaviour
{
    private DetectionCamera[] m_Cameras = Array.Empty<DetectionCamera>();

    protected override void Start()
    {
        var doors = GetComponentsInChildren<Door>(true);
        for (int i = 0; i < doors.Length; i++)
        {
            if (doors[i].GameObject.Name != "Open door") continue;
            doors[i]._DoorState = DoorState.Open;
            doors[i].IsHaveDoorKey = true;
            doors[i].LockDrop();
        }
        var lamps = GetComponentsInChildren<Blarm>(true);
        for (int i = 0; i < lamps.Length; i++) lamps[i].SetBlarm(true);
        m_Cameras = GetComponentsInChildren<DetectionCamera>(true);
        for (int i = 0; i < m_Cameras.Length; i++)
        {
            if (m_Cameras[i].CameraType != MyCommonEnum.DetectionCameraType.Attack) continue;
            m_Cameras[i]._CameraLight?.SetBaseColor(true);
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < m_Cameras.Length; i++)
        {
            var camera = m_Cameras[i];
            if (camera.CameraType == MyCommonEnum.DetectionCameraType.Attack || camera.Camera == null) continue;
            camera.Sweep(camera.Camera.Transform, Time.DeltaTime);
        }
    }
}
