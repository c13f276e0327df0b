/*
 * Checks where FrameOverlay.Arrange puts the frame overlay on four screen sizes, one of them a
 * phone held upright. Text is measured with the window's own fonts, then the panel must lie on the
 * screen, hold its longest lines and stay clear of rectangles rebuilt here from HUD measurements.
 * Most of those numbers are written out in the test, so a change to the death screen's layout has
 * to be repeated here.
 */
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Game.Content;
using Corvane.Tests;

namespace Corvane.Desktop.Tests;

public class FrameOverlayPlaceTests
{
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 1280, 720, false },
        { 1920, 1080, false },
        { 800, 600, false },
        { 1080, 2340, true },
    };

    /// <summary>The longest lines the overlay shows in a long, busy run.</summary>
    private static readonly string[] LongestLines =
    [
        "999 fps   999.9 ms a frame",
        "GC gen 0/1/2: 9999 / 999 / 99 (99 in 5 s)",
        "draw calls 9999   triangles 9999999",
        "memory 9999.9 MB   aliens 999",
    ];

    private static readonly string[] Legend = ["logic 999.99", "physics 999.99", "animation 999.99", "drawing 999.99", "waiting 999.99"];

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x 100 and one starting there pass.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheOverlay_FitsItsLines_AndKeepsOffTheDeathScreenAndTheStudioPanel(int width, int height, bool phone)
    {
        var fonts = TextMeasure.Load();
        Assert.True(fonts != null, "The DejaVu Sans fonts the window draws with are not installed (fonts-dejavu-core).");
        var at = FrameOverlay.Arrange(width, height, phone, figureLines: 3);
        var panel = new ScreenRect(at.Left, at.Top, at.Width, at.Height);
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.Right <= width && panel.Bottom <= height, $"{panel} leaves the {width}x{height} screen");
        foreach (var line in LongestLines)
            Assert.True(fonts.LineWidth(line, at.TextSize) <= at.TextWidth, $"'{line}' runs past the overlay at {width}x{height}");
        // A legend label needs 14 scaled pixels more than its text, so it is checked apart from
        // the plain lines.
        foreach (var label in Legend)
            Assert.True(fonts.LineWidth(label, at.TextSize) + 14f * at.Scale <= at.TextWidth, $"'{label}' runs past the overlay at {width}x{height}");

        // The HUD's places, from its reference layout at the UI's scale.
        var k = UiCanvas.Scale(width, height, 0.5f);
        var (cx, cy) = (width / 2f, height / 2f);
        var reason = fonts.LineWidth("Corvane was abducted and returned to Earth.", 28f * k);
        var deathWords = new ScreenRect(cx - reason / 2, cy - 20f * k, reason, 60f * k);
        var wasted = new ScreenRect(cx - 450f * k, cy - 150f * k, 900f * k, 120f * k);
        var deathButtons = new ScreenRect(cx - 260f * k, cy + 118f * k, 520f * k, 64f * k);
        // Spans the minimap's width plus 8, ending 24 scaled pixels from the right edge.
        var studio = new ScreenRect(width - (24f + Hud.MinimapPixels + 8f) * k, Hud.SubscribePromptTop * k, (Hud.MinimapPixels + 8f) * k, 150f * k);
        Assert.False(Overlap(panel, deathWords), $"covers the death screen's reason at {width}x{height}");
        Assert.False(Overlap(panel, deathButtons), $"covers the death screen's buttons at {width}x{height}");
        Assert.False(Overlap(panel, studio), $"covers the studio panel at {width}x{height}");
        // Only the middle 500 of the 900 wide box counts here, and the phone layout is exempt.
        if (!phone) Assert.False(Overlap(panel, wasted with { X = cx - 250f * k, Width = 500f * k }), $"covers WASTED at {width}x{height}");
    }
}
