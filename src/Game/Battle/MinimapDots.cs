using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>
/// The living aliens as red dots on the north-up minimap. The dots are painted into a picture laid over
/// the map, so only aliens within the map's range show and a dot at its edge is cut off there. The picture
/// is repainted only when a dot moves on by half a pixel or an alien comes or goes.
/// </summary>
public sealed class MinimapDots : Component
{
    /// <summary>Frames between two looks for aliens that have come into the scene.</summary>
    public const int ScanFrames = 10;

    /// <summary>The picture over the map that the dots are painted into.</summary>
    public UiPicture? dots;
    /// <summary>Side of the area the map shows, metres, centred on the world origin.</summary>
    public float worldSize = 200f;
    /// <summary>Radius of a dot in picture pixels.</summary>
    public float dotRadius = 2.6f;
    public Color color = Color.FromHex("E72F22");

    private readonly List<Alien> _aliens = new();
    private int[] _painted = new int[16], _now = new int[16];
    private int _paintedCount = -1, _frame;

    /// <summary>How many dots the picture shows.</summary>
    public int Shown => Math.Max(0, _paintedCount);

    protected override void LateUpdate()
    {
        if (dots == null) return;
        if (_frame++ % ScanFrames == 0)
        {
            _aliens.Clear();
            Engine.FindAll(_aliens);
        }

        // An alien gone since the scan is forgotten at once (a dead alien's body may come back as a new one, which
        // the next scan finds, as it finds any new alien).
        for (var i = _aliens.Count - 1; i >= 0; i--)
            if (!_aliens[i].Object.Exists) _aliens.RemoveAt(i);
        var n = 0;
        var scale = dots.Width / worldSize;
        foreach (var alien in _aliens)
        {
            if (alien.isDead || !alien.Object.Exists || !alien.Object.ActiveInHierarchy) continue;
            var p = alien.Transform.Position;
            var x = (p.X + worldSize / 2f) * scale;
            var y = (worldSize / 2f - p.Z) * scale;
            if (x < 0f || y < 0f || x > dots.Width || y > dots.Height) continue;
            if (n == _now.Length) Array.Resize(ref _now, n * 2);
            // Half-pixel steps, x in the low half.
            _now[n++] = (int)(x * 2f) | (int)(y * 2f) << 16;
        }
        if (n == _paintedCount && _now.AsSpan(0, n).SequenceEqual(_painted.AsSpan(0, n))) return;
        (_painted, _now) = (_now, _painted);
        _paintedCount = n;
        Paint();
    }

    private void Paint()
    {
        var picture = dots!;
        Array.Clear(picture.Pixels);
        PrepareStamps();
        for (var i = 0; i < _paintedCount; i++)
        {
            // The dot's centre lies on a whole or a half pixel each way: its stamp, placed at the whole pixel.
            int hx = _painted[i] & 0xFFFF, hy = _painted[i] >> 16;
            int px = hx >> 1, py = hy >> 1;
            foreach (var (ox, oy, c) in _stamps[(hx & 1) + 2 * (hy & 1)])
            {
                int x = px + ox, y = py + oy;
                if (x >= 0 && y >= 0 && x < picture.Width && y < picture.Height) picture.SetPixel(x, y, c);
            }
        }
        picture.MarkChanged();
    }

    // The pixels of a dot and their colours for each half-pixel place of its centre, from a centre at 0 or ½ each
    // way: a pixel's distance from the centre is the same wherever the dot is (whole and half pixels are exact).
    private readonly List<(int X, int Y, Color C)>[] _stamps = [new(), new(), new(), new()];
    private float _stampRadius = float.NaN;
    private Color _stampColor;

    private void PrepareStamps()
    {
        if (_stampRadius == dotRadius && _stampColor == color) return;
        _stampRadius = dotRadius;
        _stampColor = color;
        var rim = new Color(0.08f, 0.02f, 0.02f, 0.95f);
        var r = dotRadius;
        var reach = (int)MathF.Ceiling(r) + 2;
        for (var k = 0; k < 4; k++)
        {
            var stamp = _stamps[k];
            stamp.Clear();
            var cx = (k & 1) * 0.5f;
            var cy = (k >> 1) * 0.5f;
            for (var y = -reach; y <= reach; y++)
                for (var x = -reach; x <= reach; x++)
                {
                    var dx = x + 0.5f - cx;
                    var dy = y + 0.5f - cy;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > r + 0.5f) continue;
                    var edge = Mathx.Clamp01(r + 0.5f - d);
                    var c = d > r - 0.9f ? rim : color;
                    stamp.Add((x, y, c.WithAlpha(c.A * edge)));
                }
        }
    }
}
