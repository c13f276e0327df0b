using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.UI;

/// <summary>
/// Red marks near the screen's edge that point to each beam burning the hero, as long as it burns him: up
/// is where the view looks, right its right, down behind him. They ride on an oval inside the screen's
/// edge, so the HUD's corners stay clear. A mark fades out once its beam lets go.
/// Aliens are only looked for on frames on which the hero loses health.
/// </summary>
public sealed class BurnMarks : Component
{
    /// <summary>Seconds a mark takes to fade once its beam no longer burns.</summary>
    public const float FadeSeconds = 0.4f;

    public MyPlayer? player;
    /// <summary>The HUD's canvas, whose scale turns screen pixels into the marks' reference pixels.</summary>
    public UiCanvas? canvas;
    /// <summary>The marks (one per beam at a time), each painted pointing up and turned about its centre.</summary>
    public UiImage[] marks = Array.Empty<UiImage>();
    /// <summary>
    /// How far in from the screen's sides (x) and its top and bottom (y) the oval that the marks ride on
    /// lies, reference pixels: near the edge, but clear of the HUD's corners (health and scores, the minimap).
    /// </summary>
    public Vector2 inset = new(150f, 95f);

    private readonly List<Alien> _aliens = new();
    private Alien?[] _sources = Array.Empty<Alien?>();
    private bool[] _burning = Array.Empty<bool>();
    private float _lastHealth = float.NaN;

    /// <summary>The alien whose beam mark <paramref name="slot"/> shows (or last showed).</summary>
    public Alien? SourceOf(int slot) => _sources[slot];

    protected override void Start()
    {
        _sources = new Alien?[marks.Length];
        _burning = new bool[marks.Length];
        foreach (var m in marks) m.Color = m.Color.WithAlpha(0f);
    }

    protected override void LateUpdate()
    {
        if (player == null) return;
        var hurt = player.health < _lastHealth && !player.isDead;
        _lastHealth = player.health;
        Array.Clear(_burning);
        if (hurt) FindBeams();

        Transform? view = null;
        var fade = Time.UnscaledDeltaTime / FadeSeconds;
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = marks[i];
            var alpha = _burning[i] ? 1f : Mathx.MoveTowards(mark.Color.A, 0f, fade);
            if (player.isDead) alpha = 0f;
            mark.Color = mark.Color.WithAlpha(alpha);
            // A beam's alien that has gone is forgotten (its body may come back as a new alien, which takes a slot anew).
            if (_sources[i] is { } gone && !gone.Object.Exists) _sources[i] = null;
            if (alpha <= 0f || _sources[i] is not { } source) continue;
            view ??= (player.camControl?.ViewCamera ?? Camera.Main(Engine))?.Transform;
            if (view != null) Point(mark, view, BeamStart(source));
        }
    }

    // Burning beams keep the slot they had; new ones take a free slot (or the faintest).
    private void FindBeams()
    {
        _aliens.Clear();
        Engine.FindAll(_aliens);
        foreach (var alien in _aliens)
        {
            if (!Burns(alien)) continue;
            var slot = Array.IndexOf(_sources, alien);
            if (slot < 0)
            {
                slot = 0;
                for (var i = 1; i < marks.Length; i++)
                    if (!_burning[i] && (_burning[slot] || marks[i].Color.A < marks[slot].Color.A)) slot = i;
                if (_burning[slot]) continue;
                _sources[slot] = alien;
            }
            _burning[slot] = true;
        }
        _aliens.Clear();
    }

    private static bool Burns(Alien alien) =>
        !alien.isDead && alien.isRayHitted && alien.anim != null && alien.anim.GetBool(AlienParams.ShootNow);

    private static Vector3 BeamStart(Alien alien) =>
        alien.headAurora != null ? alien.headAurora.Transform.Position : alien.Transform.Position + 2f * Vector3.UnitY;

    /// <summary>Places <paramref name="mark"/> on the oval near the screen's edge in the direction of <paramref name="source"/> as seen from the view, pointing outwards.</summary>
    private void Point(UiImage mark, Transform view, Vector3 source)
    {
        var f = Mathx.Flat(view.Forward);
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0f, -f.X);
        var to = source - view.Position;
        var angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, f));
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));

        var screen = Engine.Screen;
        var scale = canvas != null ? canvas.ScaleFor(screen.Width, screen.Height) : 1f;
        var half = new Vector2(MathF.Max(1f, screen.Width / scale / 2f - inset.X), MathF.Max(1f, screen.Height / scale / 2f - inset.Y));
        mark.GetComponent<UiRect>()!.Offset = dir * half;
        // Pictures turn counter-clockwise with the object's z angle; the mark is painted pointing up.
        mark.Transform.LocalEulerAngles = new Vector3(0f, 0f, -angle * Mathx.Rad2Deg);
    }

    /// <summary>The mark's picture: a red chevron pointing up, brightest at its tip.</summary>
    public static UiPicture Picture() => new UiPicture(64, 48).Paint((u, v) =>
    {
        var x = MathF.Abs(u - 0.5f) * 2f;   // 0 on the axis, 1 at the sides
        var outer = 0.08f + 0.8f * x;       // the chevron's top edge
        var inner = outer + 0.36f;          // its underside
        if (v < outer || v > inner || x > 0.98f) return Color.Clear;
        var a = 0.95f - 0.45f * x;
        return Color.FromHex("FF3A24").WithAlpha(a);
    });
}
