/*
 * Draws the frame's short-lived effects as quads through raylib's immediate-mode layer. Collect
 * must run first: it gathers the visible effects and the lighting, and Draw reads those lists
 * until the next Collect. Draw stores the camera position in _eye, then makes an alpha pass and an
 * additive pass, each drawing sprites before untextured strips. Quad and Segment turn one effect
 * piece into four corners, and both colour them through SetColor, which applies fog by distance
 * from _eye.
 */
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Particles, lines and weapon trails as camera-facing quads, blended over the lit scene. Particles are soft round
/// sprites (a square of light reads as a glitch, not a flash); lines and trails are plain strips.
/// </summary>
internal sealed class EffectRenderer : IDisposable
{
    /// <summary>Side of the particle sprite in texels.</summary>
    public const int SpriteSize = 64;

    /// <summary>
    /// Id 0 means not built yet; Sprite fills it on the first Draw that has something to show.
    /// </summary>
    private Texture2D _sprite;
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TrailEffect> _trails = new();
    private SceneLighting? _lighting;
    private Vector3 _eye;

    public void Collect(GameEngine engine, SceneLighting lighting)
    {
        _particles.Clear();
        _lines.Clear();
        _trails.Clear();
        _lighting = lighting;
        var drawn = engine.Rendering;
        foreach (var p in drawn.Particles.Items)
            if (p.ParticleCount > 0) _particles.Add(p);
        foreach (var l in drawn.Lines.Items)
            if (l.PositionCount >= 2 && l.Color.A > 0f) _lines.Add(l);
        foreach (var t in drawn.Trails.Items)
            if (t.IsDrawn && t.Opacity > 0f) _trails.Add(t);
    }

    public void Draw(Engine.Camera cam, DrawStats stats)
    {
        if (_particles.Count + _lines.Count + _trails.Count == 0) return;
        var t = cam.Transform;
        _eye = t.Position;
        var right = t.Right;
        var up = t.Up;
        // Alpha comes first so that glowing effects add onto the smoke-like ones instead of being
        // covered by them. Nothing is sorted by depth: within a pass the order is that of the
        // lists.
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            var quads = 0L;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(Sprite().Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < _particles.Count; i++)
            {
                var p = _particles[i];
                if (p.Additive != additive) continue;
                var span = p.Particles;
                for (var k = 0; k < span.Length; k++)
                {
                    var life = span[k].Life01;
                    // Size runs linearly from the start size to EndSizeFactor times it: size 0.2
                    // with factor 3 is 0.4 at half life. The bounded result is halved because Quad
                    // reaches out from the centre both ways.
                    var size = span[k].Size * (1f + (p.EndSizeFactor - 1f) * life);
                    size = p.BoundedSize(size, Vector3.Distance(span[k].Position, _eye), cam.FieldOfView) * 0.5f;
                    Quad(span[k].Position, right * size, up * size, p.ColorAt(life), additive);
                    quads++;
                }
            }
            Rlgl.End();
            // Strips are untextured: back to raylib's white texel (a new Begin in the same mode keeps the sprite).
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < _lines.Count; i++)
            {
                var l = _lines[i];
                if (l.Additive != additive) continue;
                var n = l.PositionCount;
                for (var k = 0; k + 1 < n; k++)
                {
                    var w0 = LineWidth(l, k, n);
                    var w1 = LineWidth(l, k + 1, n);
                    Segment(l.WorldPoint(k), l.WorldPoint(k + 1), w0, w1, l.Color, l.Color, additive);
                    quads++;
                }
            }
            // Trails have no blend choice of their own and are drawn only in the additive pass.
            if (additive)
            {
                for (var i = 0; i < _trails.Count; i++)
                {
                    var tr = _trails[i];
                    var head = tr.HeadProgress;
                    // The streak covers at most 0.55 of the path: head 0.8 gives 0.25 to 0.8,
                    // while head 0.3 is held at the start and gives 0 to 0.3. It narrows to 30%
                    // width and fades to clear at the tail.
                    var tail = MathF.Max(0f, head - 0.55f);
                    var a = Vector3.Lerp(tr.StartPoint, tr.EndPoint, tail);
                    var b = Vector3.Lerp(tr.StartPoint, tr.EndPoint, head);
                    var c = tr.Color.WithAlpha(tr.Color.A * tr.Opacity);
                    Segment(a, b, tr.Width * 0.3f, tr.Width, c.WithAlpha(0f), c, additive);
                    quads++;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            if (quads > 0) stats.Add(1, quads * 2);
        }
    }

    /// <summary>
    /// Width changes by point index, not by distance along the line: 0.4 to 0.1 over four points
    /// gives 0.4, 0.3, 0.2, 0.1. The count test keeps the divisor above zero.
    /// </summary>
    private static float LineWidth(LineRenderer l, int index, int count) =>
        l.EndWidth is { } end && count > 1 ? l.Width + (end - l.Width) * index / (count - 1) : l.Width;

    /// <summary>
    /// r and u are half extents. One colour, fogged at the centre, serves all four corners, which
    /// run counter-clockwise as the camera sees them.
    /// </summary>
    private void Quad(Vector3 c, Vector3 r, Vector3 u, Engine.Color color, bool additive)
    {
        SetColor(color, c, additive);
        Rlgl.TexCoord2f(0f, 1f);
        Vertex(c - r - u);
        Rlgl.TexCoord2f(1f, 1f);
        Vertex(c + r - u);
        Rlgl.TexCoord2f(1f, 0f);
        Vertex(c + r + u);
        Rlgl.TexCoord2f(0f, 0f);
        Vertex(c - r + u);
    }

    /// <summary>
    /// Opacity of the particle sprite at <paramref name="distance"/> from its centre, in half-widths of the quad: full
    /// at the centre, falling smoothly to none at the inscribed circle and staying none out to the corners.
    /// </summary>
    public static float SpriteAlpha(float distance)
    {
        // The clamp keeps the corners clear: at distance 1.41 the unclamped formula would give (1
        // - 2) squared, fully opaque again.
        var d = Math.Clamp(distance, 0f, 1f);
        var a = 1f - d * d;
        return a * a;
    }

    /// <summary>The sprite as RGBA bytes: white, with <see cref="SpriteAlpha"/> sampled at each texel's centre.</summary>
    public static byte[] SpritePixels(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Texel centres map symmetrically into -1 to 1: for size 64, x = 0 gives -0.984
                // and x = 63 gives 0.984.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var i = (y * size + x) * 4;
                // Clear texels are white too, so filtering does not bleed a dark rim into the
                // edge; the tint comes from the vertex colour.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(SpriteAlpha(MathF.Sqrt(dx * dx + dy * dy)) * 255f);
            }
        return pixels;
    }

    private Texture2D Sprite()
    {
        if (_sprite.Id != 0) return _sprite;
        // Far sparks shrink to a few pixels; mipmaps keep them soft instead of sparkling.
        _sprite = MipmappedTexture.FromRgba(SpritePixels(SpriteSize), SpriteSize, SpriteSize);
        Raylib.SetTextureFilter(_sprite, TextureFilter.Trilinear);
        return _sprite;
    }

    public void Dispose()
    {
        if (_sprite.Id != 0) Raylib.UnloadTexture(_sprite);
        _sprite = default;
    }

    private void Segment(Vector3 a, Vector3 b, float wa, float wb, Engine.Color ca, Engine.Color cb, bool additive)
    {
        var mid = (a + b) * 0.5f;
        // Perpendicular to both the strip and the line of sight, so the strip turns its face to
        // the eye. It vanishes when the ends coincide or the strip points straight at the eye, and
        // normalizing it would then give NaN.
        var side = Vector3.Cross(b - a, _eye - mid);
        if (side.LengthSquared() < 1e-12f) return;
        // Halved so that wa and wb are full widths.
        side = Vector3.Normalize(side) * 0.5f;
        SetColor(ca, a, additive);
        Vertex(a - side * wa);
        Vertex(a + side * wa);
        SetColor(cb, b, additive);
        Vertex(b + side * wb);
        Vertex(b - side * wb);
    }

    private void SetColor(Engine.Color c, Vector3 at, bool additive)
    {
        var fog = _lighting?.FogAmount(Vector3.Distance(at, _eye)) ?? 0f;
        // Additive light fades out with fog, since blending toward the fog colour would brighten
        // the haze behind it. Alpha-blended colours move to the fog colour but keep their own
        // opacity.
        if (additive) c *= 1f - fog;
        else if (_lighting != null) c = Engine.Color.Lerp(c, _lighting.FogColor.WithAlpha(c.A), fog);
        // Channels are clamped only here, after fog, so a red of 2 at half fog still reaches 255.
        var d = GpuMeshCache.ToDevice(c);
        Rlgl.Color4ub(d.R, d.G, d.B, d.A);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
