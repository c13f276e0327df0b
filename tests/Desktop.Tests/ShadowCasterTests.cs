using System.Numerics;
using Corvane.Desktop.Rendering;

namespace Corvane.Desktop.Tests;

public class ShadowCasterTests
{
    // The battle camera's volume in its own space: +Z forward, 60° high, 16:9, near 0.3 m, far 400 m.
    private static readonly SceneRenderer.ViewVolume View = new(false, 0.3f, 400f, 60f, 5f, 16f / 9f);

    [Theory]
    // A ball in front of the camera is in view, standing or swept.
    [InlineData(0f, 0f, 10f, 0f, 0f, 0f, false)]
    // Behind the camera, its shadow thrown forward into the view: it must stay a caster.
    [InlineData(0f, 1f, -5f, 0f, -10f, 40f, false)]
    // Behind the camera with the shadow thrown further back: out of reach.
    [InlineData(0f, 1f, -5f, 0f, -10f, -40f, true)]
    // Far to the right, thrown further right: out of reach.
    [InlineData(60f, 0f, 10f, 30f, -10f, 0f, true)]
    // Far to the right, thrown across the view to the left: the middle of the sweep crosses the view.
    [InlineData(60f, 0f, 10f, -120f, 0f, 0f, false)]
    // Just beyond the near plane's side by less than the radius.
    [InlineData(0f, 0f, -0.5f, 0f, 0f, 0f, false)]
    public void ABallSweptAlongTheSunlight_IsOutsideOnlyWhenTheWholeSweepIsBeyondOnePlane(float x, float y, float z, float dx, float dy, float dz, bool outside)
    {
        var from = new Vector3(x, y, z);
        Assert.Equal(outside, View.Outside(from, from + new Vector3(dx, dy, dz), 1f));
    }

    [Fact]
    public void AnOrthographicVolume_EndsAtItsHalfWidthAndHalfHeight()
    {
        var view = new SceneRenderer.ViewVolume(true, 0.3f, 100f, 60f, 5f, 2f);
        Assert.False(view.Outside(new Vector3(10.5f, 0f, 20f), new Vector3(10.5f, 0f, 20f), 1f));
        Assert.True(view.Outside(new Vector3(11.5f, 0f, 20f), new Vector3(11.5f, 0f, 20f), 1f));
        Assert.True(view.Outside(new Vector3(0f, 6.5f, 20f), new Vector3(0f, 8f, 20f), 1f));
    }
}
