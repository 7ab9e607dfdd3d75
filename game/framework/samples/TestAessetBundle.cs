using Engine;

namespace Kalmir;

/// <summary>Demonstration: M spawns template 1 through the scene-object pool.</summary>
public sealed class TestAessetBundle : Behaviour
{
    public const int TemplateId = 1;

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.M)) GameEntry.Pool.GameObjectSpawn(TemplateId);
    }
}
