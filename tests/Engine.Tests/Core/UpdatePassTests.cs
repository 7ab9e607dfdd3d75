namespace Engine.Tests.Core;

/// <summary>Behaviours that change the update list while it is being walked.</summary>
public class UpdatePassTests : WorldTest
{
    private static readonly List<string> s_calls = new();

    /// <summary>Does what its script says on its first update, then records each update.</summary>
    private sealed class Actor : Behaviour
    {
        public Action<Actor>? Script;

        protected override void Update()
        {
            s_calls.Add(GameObject.Name);
            var script = Script;
            Script = null;
            script?.Invoke(this);
        }
    }

    private static Actor Make(string name, Action<Actor>? script = null)
    {
        var a = new GameObject(name).AddComponent<Actor>();
        a.Script = script;
        return a;
    }

    public UpdatePassTests() => s_calls.Clear();

    private static List<string> Frame()
    {
        s_calls.Clear();
        FrameDriver.RunFrame(1 / 60.0);
        return new List<string>(s_calls);
    }

    [Fact]
    public void One_that_disables_itself_and_then_fails_is_logged_with_its_object_and_the_pass_goes_on()
    {
        Make("A");
        Make("Quitter", self =>
        {
            self.Enabled = false;
            throw new InvalidOperationException("gave up");
        });
        Make("C");
        Assert.Equal(new[] { "A", "Quitter", "C" }, Frame());
        Assert.Contains(Errors, e => e.Contains("Quitter", StringComparison.Ordinal) && e.Contains("gave up", StringComparison.Ordinal));
        Assert.Equal(new[] { "A", "C" }, Frame());
    }

    [Fact]
    public void Entries_disabled_ahead_are_skipped_even_when_the_list_grows_meanwhile_and_new_ones_wait_a_frame()
    {
        var ahead = new List<Actor>();
        Make("Spawner", _ =>
        {
            // enough new behaviours to make the list grow while it is walked
            for (int i = 0; i < 200; i++) new GameObject("New").AddComponent<Actor>();
            ahead[0].Enabled = false;
            ahead[1].Enabled = false;
            ahead[1].Enabled = true; // off and on again: runs once, from the end of the list, next frame
        });
        ahead.Add(Make("Off"));
        ahead.Add(Make("Again"));
        Make("Last");

        Assert.Equal(new[] { "Spawner", "Last" }, Frame());
        var next = Frame();
        Assert.Equal(new[] { "Spawner", "Last", "Again" }, next.Where(n => n != "New"));
        Assert.Equal(200, next.Count(n => n == "New"));
        Assert.Single(next, "Again");
    }
}
