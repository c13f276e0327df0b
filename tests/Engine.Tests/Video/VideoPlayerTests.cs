/*
 * Checks that a video player follows real time, paints at the right size, refuses clips it cannot
 * start and leaves the renderer's list of videos when it stops. Most tests attach a player to an
 * object in a test engine, call Play and step frames by hand. The last test instead covers how a
 * UI element's transform moves and turns its layout item.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// The default painter writes the clip time in tenths of a second into the first pixel, so a
    /// test can read from the picture which moment was painted: 0.5 s gives 5. The cast drops
    /// fractions.
    /// </summary>
    private static VideoClip Clip(float length, VideoFramePainter? painter = null) =>
        new("Test", 4, 2, 10f, length, painter ?? ((p, t) => p.Pixels[0] = (byte)(t * 10f)));

    [Fact]
    public void Play_ShowsFramesInRealTime_UntilTheEnd_ThenStops()
    {
        using var e = TestEngine.Create(out var run, 0.1f);
        var video = e.CreateObject("Video").AddComponent(new VideoPlayer { Clip = Clip(1f) });
        e.Time.TimeScale = 0f; // a film keeps going while the game stands still

        Assert.True(video.Play());
        Assert.True(video.IsPlaying);
        Assert.Equal(1, e.Rendering.Videos.Count);
        // Five steps of 0.1 s bring the clip to 0.5 s, half its length; the next five reach the
        // full second, where it must stop by itself.
        run.Step(5);
        Assert.True(video.IsPlaying);
        Assert.Equal(5, video.Frame!.Pixels[0]);
        run.Step(5);
        Assert.False(video.IsPlaying);
        Assert.Equal(1f, video.Time, 3);
        Assert.Equal(0, e.Rendering.Videos.Count);
    }

    [Fact]
    public void AClipThatPaintsAtAnySize_IsPaintedAtTheScreensSize_InItsOwnShape_AndAgainWhenTheScreenChanges()
    {
        using var e = TestEngine.Create(out var run, 0.1f);
        e.Screen.Width = 1280;
        e.Screen.Height = 800;
        var sizes = new List<(int, int)>();
        var clip = new VideoClip("Wide", 16, 9, 10f, 2f, (p, _) => sizes.Add((p.Width, p.Height)), paintsAtAnySize: true);
        var video = e.CreateObject("Video").AddComponent(new VideoPlayer { Clip = clip });
        // Play paints the first picture at once: Frame is read below before any step has run.
        Assert.True(video.Play());
        Assert.Equal((1280, 720), (video.Frame!.Width, video.Frame.Height)); // 16:9 fitted into 1280 by 800
        e.Screen.Width = 1080;
        e.Screen.Height = 2340;
        run.Step();
        // The narrow screen limits the width: 1080 * 9 / 16 = 607.5, rounded up to 608. The last
        // recorded size is checked because earlier paints used the old screen.
        Assert.Equal((1080, 608), sizes[^1]);
        Assert.Equal((4, 2), Clip(1f).PictureSizeFor(1080, 2340)); // an ordinary clip keeps its own size
    }

    /// <summary>
    /// Each name selects a case in the test's switch. "inactive" falls to the default arm with a
    /// playable clip, and its object is switched off afterwards.
    /// </summary>
    public static TheoryData<string> FailedStarts() => ["no clip", "no length", "painter fails", "inactive"];

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void AClipThatCannotStart_ReportsNotPlaying(string why)
    {
        using var e = TestEngine.Create(out var run);
        var o = e.CreateObject("Video");
        var video = o.AddComponent(new VideoPlayer
        {
            Clip = why switch
            {
                "no clip" => null,
                "no length" => Clip(0f),
                "painter fails" => Clip(1f, (_, _) => throw new InvalidDataException("broken")),
                _ => Clip(1f),
            },
        });
        if (why == "inactive") o.SetActive(false);

        // When the painter throws, Play must catch it and return false; an escaping exception
        // would fail this test.
        Assert.False(video.Play());
        // One frame more shows that the refused clip does not start late.
        run.Step();
        Assert.False(video.IsPlaying);
        Assert.Equal(0, e.Rendering.Videos.Count);
    }

    [Fact]
    public void DeactivatingTheObject_StopsTheVideo()
    {
        using var e = TestEngine.Create(out var run);
        var video = e.CreateObject("Video").AddComponent(new VideoPlayer { Clip = Clip(5f) });
        video.Play();
        // No step follows, so the stop has to happen within SetActive itself.
        video.Object.SetActive(false);
        Assert.False(video.IsPlaying);
        Assert.Equal(0, e.Rendering.Videos.Count);
    }

    [Fact]
    public void UiElements_AreShiftedByTheirTransform_AndTurnedByTheirOwnZAngle()
    {
        using var e = TestEngine.Create(out var run);
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var strip = canvas.CreateChild("Strip");
        strip.AddComponent<UiRect>().Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(100f, 100f));
        var picture = strip.CreateChild("Picture");
        picture.AddComponent<UiRect>().Fill();
        var image = picture.AddComponent<UiImage>();
        strip.Transform.LocalPosition = new Vector3(200f, 50f, 0f);
        picture.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);

        // Builds the engine's own layout directly, at a fixed size, without running a frame.
        e.Ui.Layout.Build(e, 1280, 720);

        var item = Assert.Single(e.Ui.Layout.Items, it => it.Element == image);
        // Centred, the strip starts at (590, 310). Its position adds 200 to x and takes 50 from y,
        // since y points up in the transform but down in the layout: (790, 260). The picture fills
        // the strip and so moves with it, while its 30 degree turn is reported apart and leaves
        // the rect unchanged.
        Assert.Equal(new ScreenRect(790f, 260f, 100f, 100f), item.Rect);
        Assert.Equal(30f, item.Rotation, 3);
    }
}
