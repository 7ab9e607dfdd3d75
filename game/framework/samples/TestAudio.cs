using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// Demonstration: B plays sound 601 at <see cref="target"/>; C starts raising the playing sound's "Speed" parameter by
/// 10 a second up to 300, logged every frame.
/// </summary>
public sealed class TestAudio : Behaviour
{
    public const int AudioId = 601;
    public const string SpeedParameter = "Speed";
    public const float MaxValue = 300f;

    public Transform? target;
    public List<int> aaa = new();
    public int serialId;
    public float value;
    public bool begin;

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.B))
        {
            Vector3 at = target != null ? target.Position : Vector3.Zero;
            serialId = GameEntry.Audio.PlayAudio(AudioId, null, 0f, at, null, false);
        }
        if (Input.GetKeyUp(KeyCode.C)) begin = true;
        if (!begin) return;
        value = MathF.Min(value + Engine.Time.DeltaTime * 10f, MaxValue);
        Log.Error("value==" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameEntry.Audio.SetParameterForAudio(serialId, SpeedParameter, value);
    }
}
