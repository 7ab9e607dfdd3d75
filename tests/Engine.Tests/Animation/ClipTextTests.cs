/*
 * Checks that ClipText.Parse turns JSON clip text into an AnimationClip with ordered events and
 * bone curves that can be sampled, and that bad text is refused. The valid cases parse the shared
 * Walk text and compare sampled poses with values worked out by hand. One of them also writes the
 * clip out with ToCanonical and parses it again. The refusal cases feed one broken text each and
 * look for the file name and a telltale phrase in the exception message.
 */
using System.Numerics;

namespace Engine.Tests;

public class ClipTextTests
{
    /// <summary>
    /// StepR at 0.5 is listed before StepL at 0.0, so a parser that kept the order of the text
    /// would fail the event check. The comment line and trailing commas must be accepted too.
    /// </summary>
    private const string Walk = """
        {
          // a step: pelvis bob by keys, legs by waves half a cycle apart
          "length": 1.0, "frameRate": 10, "loop": true,
          "events": [ { "name": "StepR", "time": 0.5 }, { "name": "StepL", "time": 0.0 } ],
          "bones": {
            "Bip001/Bip001 Pelvis": { "rot": [[0, 0, 0, 0], [0.5, 0, 90, 0], [1.0, 0, 0, 0]], "pos": [[0, 0, 1, 0], [0.5, 0, 1.2, 0]] },
            "Bip001 L Thigh": { "rotWave": { "amp": [30, 0, 0], "cycles": 1 } },
            "Bip001 R Thigh": { "rotWave": { "amp": [30, 0, 0], "cycles": 1, "phase": 0.5 } },
          },
        }
        """;

    /// <summary>
    /// Signed swing about X in degrees. MathEx.Angle supplies the size, and the Z part of the
    /// turned up axis supplies the sign, since a positive turn about X carries +Y towards +Z.
    /// </summary>
    private static float XAngle(Quaternion q) => MathEx.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q)) * MathF.Sign(Vector3.Transform(Vector3.UnitY, q).Z);

    [Fact]
    public void Keys_are_interpolated_and_held_outside_and_events_are_ordered_by_time()
    {
        AnimationClip clip = ClipText.Parse("Walk.anim", Walk);
        Assert.Equal(1f, clip.Length);
        Assert.True(clip.IsLooping);
        Assert.Equal(new[] { "StepL", "StepR" }, clip.Events.Select(e => e.Name));

        BoneCurve pelvis = clip.Curves.Single(c => c.Path == "Bip001/Bip001 Pelvis");
        // halfway to the 90 degree yaw key: 45 degrees
        Assert.Equal(45f, MathEx.ToEuler(pelvis.SampleRotation(0.25f)).Y, 2);
        // 0.25 is half way from the key at 0 to the one at 0.5, so Y is 1 + (1.2 - 1) / 2 = 1.1.
        Assert.Equal(1.1f, pelvis.SamplePosition(0.25f).Y, 4);
        // past the last position key the pose holds
        Assert.Equal(1.2f, pelvis.SamplePosition(0.9f).Y, 4);
    }

    [Fact]
    public void A_wave_swings_like_its_recipe_and_survives_the_canonical_round_trip()
    {
        AnimationClip clip = ClipText.Parse("Walk.anim", Walk);
        BoneCurve left = clip.Curves.Single(c => c.Path == "Bip001 L Thigh");
        BoneCurve right = clip.Curves.Single(c => c.Path == "Bip001 R Thigh");
        Assert.Equal(11, left.Rotations.Length); // 10 frames a second over 1 s, both ends
        // One cycle over the 1 s clip puts 0.2 s at 72 degrees of phase, so the swing is about
        // 28.5 degrees.
        float expected = 30f * MathF.Sin(2f * MathF.PI * 0.2f); // a key of the 10 per second sampling
        Assert.Equal(expected, XAngle(left.SampleRotation(0.2f)), 1);
        // Phase 0.5 shifts the wave by half a cycle, which flips the sign of the sine.
        Assert.Equal(-expected, XAngle(right.SampleRotation(0.2f)), 1);

        AnimationClip again = ClipText.Parse("Walk.anim", ClipText.ToCanonical(clip));
        Assert.Equal(clip.Events.Select(e => (e.Name, e.Time)), again.Events.Select(e => (e.Name, e.Time)));
        Assert.Equal(clip.Curves.Select(c => c.Path), again.Curves.Select(c => c.Path));
        for (int c = 0; c < clip.Curves.Length; c++)
        {
            // Steps of 0.05 s also land between the 0.1 s keys, so interpolation is compared as
            // well as the keys.
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                Assert.True(MathEx.Angle(Vector3.Transform(Vector3.UnitY, clip.Curves[c].SampleRotation(t)), Vector3.Transform(Vector3.UnitY, again.Curves[c].SampleRotation(t))) < 0.1f
                    || !clip.Curves[c].HasRotation);
            }
        }
    }

    [Theory]
    [InlineData("[1, 2]", "a clip is a JSON object")]
    [InlineData("{ \"bones\": {} }", "\"length\"")]
    [InlineData("{ \"length\": 1, \"speed\": 2 }", "unknown field \"speed\"")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Hip\": { \"rot\": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } } }", "times must ascend")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Hip\": { \"rot\": [[2, 0, 0, 0]] } } }", "outside the clip")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Hip\": { \"rot\": [[0, 0, 0]] } } }", "[time, x, y, z]")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Hip\": { \"rot\": [[0, 0, 0, 0]], \"rotWave\": {} } } }", "keyed twice")]
    [InlineData("{ \"length\": 1, \"bones\": { \"Hip\": { \"scale\": [] } } }", "unknown channel \"scale\"")]
    [InlineData("{ \"length\": 1, \"bones\": { \"a//b\": { \"pos\": [[0, 0, 0, 0]] } } }", "not a bone path")]
    [InlineData("{ \"length\": 1, \"events\": [ { \"name\": \"Hit\", \"time\": 1.5 } ] }", "event \"Hit\"")]
    [InlineData("{ \"length\": 1, \"events\": [ { \"time\": 0.5 } ] }", "needs a \"name\"")]
    [InlineData("{ \"length\": 1, \"frameRate\": 0 }", "\"frameRate\"")]
    [InlineData("{ \"length\": 1, ", "not valid JSON")]
    public void Bad_clip_text_is_refused_naming_the_file_and_the_fault(string text, string expected)
    {
        var e = Assert.Throws<ClipFormatException>(() => ClipText.Parse("Roles/Bad.anim", text));
        // The path passed to Parse must lead the message, so that a failed load points at its
        // file.
        Assert.StartsWith("Roles/Bad.anim: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
