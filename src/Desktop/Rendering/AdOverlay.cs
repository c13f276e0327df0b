/*
 * Draws an advert's clip procedurally, with no stored frames: Draw computes each position from the
 * playback's elapsed time, so the same time and rectangle give the same picture. It first asks
 * TryFind where the layout placed the advert's video element, and draws nothing if no advert is
 * showing or the element is not laid out. Shapes are painted back to front inside a scissor
 * rectangle, which lets them run past the picture's edges.
 */
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Draws the moving clip of a full-screen advert into its picture area, over the advert's canvas (which carries the
/// "Advert" mark, the texts, the countdown and the close button): a drifting backdrop, a ringed planet and a ship
/// crossing it in the advert's colours, and the clip's progress along the bottom edge.
/// </summary>
internal sealed class AdOverlay(DrawStats stats)
{
    public void Draw(GameEngine engine, UiLayout layout)
    {
        var playback = engine.Ads.Showing;
        var screen = engine.Ads.VideoScreen;
        if (playback == null || screen == null || !TryFind(layout, screen, out var r)) return;

        var t = playback.Elapsed;
        var back = playback.Advert.Background;
        var accent = playback.Advert.Accent;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height,
            GpuMeshCache.ToDevice(back), GpuMeshCache.ToDevice((back * 0.35f).WithAlpha(1f)));
        var stripe = GpuMeshCache.ToDevice(accent.WithAlpha(0.09f));
        // Twelve stripes, an eighth of the width apart, wrap over 12 spacings and start 2 to the
        // left, so they jump back outside the picture. At width 800 the spacing is 100 and x runs
        // from -200 to 1000 relative to the left edge.
        var spacing = r.Width / 8f;
        for (var i = 0; i < 12; i++)
        {
            var x = r.X + (i * spacing + t * 40f) % (spacing * 12f) - 2f * spacing;
            Raylib.DrawRectanglePro(new Rectangle(x, r.Y + r.Height * 0.5f, spacing * 0.35f, r.Height * 1.6f),
                new Vector2(spacing * 0.175f, r.Height * 0.8f), 25f, stripe);
        }

        var planet = new Vector2(r.X + r.Width * 0.68f, r.Y + r.Height * (0.5f + 0.03f * MathF.Sin(t * 0.8f)));
        var radius = r.Height * 0.2f;
        Raylib.DrawCircleV(planet, radius * 1.08f, GpuMeshCache.ToDevice(accent.WithAlpha(0.25f)));
        Raylib.DrawCircleV(planet, radius, GpuMeshCache.ToDevice(Engine.Color.Lerp(back, accent, 0.55f)));
        // The ring is a 300° arc; its 60° gap is what makes the turning visible.
        var spin = t * 40f;
        Raylib.DrawRing(planet, radius * 1.35f, radius * 1.45f, spin, spin + 300f, 48, GpuMeshCache.ToDevice(accent.WithAlpha(0.8f)));

        // Runs from -0.1 to 1.1 of the width, so the ship enters and leaves beyond the edges: at t
        // = 5 it is 0.9 - 0.1 = 0.8 across.
        var fly = (t * 0.18f) % 1.2f - 0.1f;
        var ship = new Vector2(r.X + r.Width * fly, r.Y + r.Height * (0.3f + 0.08f * MathF.Sin(t * 2.1f)));
        var s = r.Height * 0.05f;
        // Raylib expects counter-clockwise corners on screen: nose, upper rear, lower rear. The
        // reverse order would be culled.
        Raylib.DrawTriangle(ship + new Vector2(s * 1.6f, 0f), ship + new Vector2(-s, -s * 0.7f), ship + new Vector2(-s, s * 0.7f),
            new RlColor((byte)240, (byte)240, (byte)245, (byte)255));
        Raylib.DrawRectangleV(ship + new Vector2(-s * 1.8f, -s * 0.15f), new Vector2(s * 0.8f, s * 0.3f), GpuMeshCache.ToDevice(accent));

        // A clip of zero length counts as finished, which also avoids dividing by zero.
        var done = playback.Length > 0f ? Math.Clamp(t / playback.Length, 0f, 1f) : 1f;
        Raylib.DrawRectangleV(new Vector2(r.X, r.Bottom - 6f), new Vector2(r.Width, 6f), new RlColor((byte)0, (byte)0, (byte)0, (byte)140));
        Raylib.DrawRectangleV(new Vector2(r.X, r.Bottom - 6f), new Vector2(r.Width * done, 6f), GpuMeshCache.ToDevice(accent));

        Raylib.EndScissorMode();
        // Fixed figures, to be kept in step by hand: 20 is the gradient, 12 stripes, 2 circles,
        // ring, ship, its tail and 2 bars.
        stats.Add(20, 200);
    }

    private static bool TryFind(UiLayout layout, UiImage image, out ScreenRect rect)
    {
        var items = layout.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Element != image) continue;
            rect = items[i].Rect;
            return true;
        }
        rect = default;
        return false;
    }
}
