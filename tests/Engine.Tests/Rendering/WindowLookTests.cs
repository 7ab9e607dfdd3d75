using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>How the window's shader variants fold a material's look, checked against the look applied step by step.</summary>
public sealed class WindowLookTests
{
    [Theory]
    // emission, injured, hit flash, found flash, time
    [InlineData(0f, 0f, -1f, -1f, 0f, 0f)]
    [InlineData(0.2f, 0.1f, -1f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0.7f)]
    [InlineData(0f, 0f, -1f, 0.6f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 3f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, -1f, 1.3f, 0f)]
    // found at 5 and beyond is over
    [InlineData(0f, 0f, -1f, -1f, 5f, 0f)]
    [InlineData(0.1f, 0.3f, 1f, 0.4f, 2.2f, 1.9f)]
    public void Folded_looks_give_the_pixels_of_the_looks_applied_in_turn(float emissionR, float emissionB, float injured, float hit, float found, float time)
    {
        var emission = new Vector3(emissionR, 0.05f, emissionB);
        RaylibSceneRenderer.FoldLook(emission, injured, hit, found, time, out float mul, out var add);
        foreach (var lit in new[] { Vector3.Zero, new Vector3(0.8f, 0.4f, 0.1f), Vector3.One })
        {
            var c = lit + emission;
            if (injured > 0f) c = Vector3.Lerp(c, new Vector3(0.9f, 0.15f, 0.1f), 0.3f + 0.15f * MathF.Sin(time * 8f));
            if (hit > 0f) c = Vector3.Lerp(c, new Vector3(1f, 0.1f, 0.05f), Math.Clamp(hit, 0f, 1f) * 0.85f);
            if (found > 0f && found < 5f) c = Vector3.Lerp(c, Vector3.One, 0.6f * (0.5f + 0.5f * MathF.Sin(found * 9.42f)));
            var folded = lit * mul + add;
            Assert.True(Vector3.Distance(c, folded) < 1e-5f, $"lit {lit}: step by step {c}, folded {folded}");
        }
    }

    [Theory]
    [InlineData(ShaderKind.Lit, false, 0f, 1f, "Lit")]
    [InlineData(ShaderKind.Unlit, true, 0f, 1f, "Texture")]
    [InlineData(ShaderKind.Additive, false, 0f, 1f, "None")]
    [InlineData(ShaderKind.Lit, false, 0.5f, 1f, "Lit, Glow")]
    // only a dissolve under way may discard (the rest keep the early depth test)
    [InlineData(ShaderKind.Lit, false, 0f, 0.999f, "Lit")]
    [InlineData(ShaderKind.Lit, true, 0f, 0.2f, "Lit, Texture, Dissolve")]
    public void A_look_draws_with_the_variant_of_its_features(ShaderKind kind, bool texture, float glow, float dissolve, string expected)
        => Assert.Equal(expected, RaylibSceneRenderer.Features(kind, texture, glow, dissolve).ToString());
}
