using Engine;

namespace Kalmir;

/// <summary>Demonstration: keypad keys 1 to 8 load the system scene of that number behind the loading form.</summary>
public sealed class TestScene : Behaviour
{
    protected override void Update()
    {
        // every key released in this frame loads its scene
        for (int n = 1; n <= 8; n++)
        {
            if (Input.GetKeyUp(KeyCode.Keypad0 + n)) GameEntry.Scene.LoadScene(n, true, null);
        }
    }
}
