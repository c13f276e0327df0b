/*
 * Checks that the light's view shifts over the shadow map in whole texels as the camera's focus
 * moves, since shadow edges would shimmer otherwise. A fixed point is put through 200 views, and
 * its place inside its texel is compared with that of the first.
 */
using System.Numerics;
using Corvane.Desktop.Rendering;

namespace Corvane.Desktop.Tests;

public class ShadowLightTests
{
    [Theory]
    [InlineData(1024, -0.45f, -0.8f, 0.35f)]
    [InlineData(2048, -0.5f, -0.75f, 0.45f)]
    [InlineData(512, 0f, -1f, 0f)]
    public void AsTheCameraMoves_ThePointsOfTheWorldKeepTheirPlaceInsideTheirShadowTexel(int mapSize, float x, float y, float z)
    {
        const float half = 40f;
        // The map spans 2 * 40 = 80 units, so at 1024 texels each one covers 80 / 1024 = 0.078125.
        var texel = 2f * half / mapSize;
        var sun = new Vector3(x, y, z);
        var rock = new Vector3(3.3f, 0.4f, 11.7f);
        var random = new Random(5);
        double? first = null;
        for (var i = 0; i < 200; i++)
        {
            // Walking and turning: the focus moves by small and odd amounts.
            var focus = new Vector3(i * 0.037f, 0.2f * MathF.Sin(i), i * 0.051f) + new Vector3(random.NextSingle(), 0f, random.NextSingle()) * 0.3f;
            var view = SceneRenderer.LightView(sun, focus, half, mapSize);
            var p = Vector3.Transform(rock, view);
            // Where the rock falls inside its texel, across and up the map.
            var inTexel = Frac(p.X / texel) + 10 * Frac(p.Y / texel);
            first ??= inTexel;
            Assert.True(Math.Abs(inTexel - first.Value) < 2e-2, $"frame {i}: the rock moved inside its texel ({inTexel:F3} vs {first:F3})");
            Assert.True(MathF.Abs(p.X) < half && MathF.Abs(p.Y) < half, "the rock stays inside the shadow area");
        }
    }

    /// <summary>
    /// Floor keeps the result from 0 up to 1 for negative values too: -0.25 gives 0.75.
    /// </summary>
    private static double Frac(double v) => v - Math.Floor(v);
}
