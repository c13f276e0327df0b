using System.Numerics;
using Corvane.Engine;
using static Corvane.Game.UI.UiParts;

namespace Corvane.Game.UI;

/// <summary>The sides a sound comes from, as seen from the listener: the order of <see cref="GameTexts.Sides"/>.</summary>
public enum SoundSide
{
    Ahead,
    Right,
    Behind,
    Left,
}

/// <summary>
/// Captions of the hero's comments and the aliens' sounds at the bottom of the HUD while the "captions" setting is on:
/// each sound that starts adds a line (the aliens' with the side they come from, seen from the listener) for a few
/// seconds of real time; a line already shown is renewed instead of repeated, and the oldest line gives way to a new
/// one. Sounds are told apart by their clip names; the alien host's drone is named at most every few seconds.
/// </summary>
public sealed class Captions : Component
{
    /// <summary>How many lines show at once.</summary>
    public const int Lines = 3;

    /// <summary>Real seconds a line stays.</summary>
    public const float LineSeconds = 3f;

    /// <summary>Sounds quieter than this (at their source) get no caption.</summary>
    public const float Audible = 0.01f;

    public readonly UiText?[] texts = new UiText?[Lines];
    public readonly SceneObject?[] rows = new SceneObject?[Lines];

    private readonly string?[] _shown = new string?[Lines];
    private readonly double[] _until = new double[Lines];
    private readonly Dictionary<AudioEmitter, int> _starts = new();
    private readonly List<AudioEmitter> _gone = new();
    private readonly Dictionary<string, double> _quietUntil = new();

    /// <summary>The caption lines now shown, newest first (for tests and the screenshot check).</summary>
    public IEnumerable<string> Shown()
    {
        var now = Time.RealTime;
        var order = Enumerable.Range(0, Lines).Where(i => _shown[i] != null && _until[i] > now).OrderByDescending(i => _until[i]);
        foreach (var i in order) yield return _shown[i]!;
    }

    /// <summary>What a clip's sound is captioned with: its words, whether the side is named, and the least time between two captions of it.</summary>
    public static (Words Words, bool Side, float Quiet)? CaptionFor(string clipName)
    {
        if (clipName.StartsWith("alienSpawn", StringComparison.Ordinal)) return (GameTexts.AlienArrives, true, 0f);
        if (clipName.StartsWith("alienDeath", StringComparison.Ordinal)) return (GameTexts.AlienFalls, true, 0f);
        if (clipName == "alienAmbience") return (GameTexts.AlienHostDrones, true, 8f);
        if (clipName.StartsWith("grabComment", StringComparison.Ordinal)) return (GameTexts.HeroCriesOut, false, 0f);
        // The hero's comments: 1 to 3 at the start of play, 4 and 5 after a hit, 6 and 7 when he is seized.
        if (clipName.StartsWith("murmur", StringComparison.Ordinal) && int.TryParse(clipName.AsSpan(6), out var n))
            return (n <= 3 ? GameTexts.HeroMutters : n <= 5 ? GameTexts.HeroGrunts : GameTexts.HeroCriesOut, false, 0f);
        return null;
    }

    /// <summary>The side of <paramref name="source"/> seen from a listener at <paramref name="at"/> facing <paramref name="forward"/> (right hand <paramref name="right"/>).</summary>
    public static SoundSide SideOf(Vector3 at, Vector3 forward, Vector3 right, Vector3 source)
    {
        var d = source - at;
        var x = Vector3.Dot(d, Flat(right));
        var z = Vector3.Dot(d, Flat(forward));
        var angle = MathF.Atan2(x, z) * Mathx.Rad2Deg;
        return angle switch
        {
            >= -45f and <= 45f => SoundSide.Ahead,
            > 45f and < 135f => SoundSide.Right,
            < -45f and > -135f => SoundSide.Left,
            _ => SoundSide.Behind,
        };
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        var now = Time.RealTime;
        if (!PlayerOptions.Captions(Engine.Settings))
        {
            for (var i = 0; i < Lines; i++) _shown[i] = null;
            _starts.Clear();
            ShowLines(now);
            return;
        }
        var emitters = Engine.Audio.Emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            _starts.TryGetValue(e, out var seen);
            if (seen == e.StartCount) continue;
            _starts[e] = e.StartCount;
            if (e.IsPlaying && e.Clip != null && e.Volume >= Audible) Caption(e, now);
        }
        if (_starts.Count > 256) Forget();
        ShowLines(now);
    }

    private void Caption(AudioEmitter e, double now)
    {
        if (CaptionFor(e.Clip!.Name) is not { } c) return;
        if (c.Quiet > 0f)
        {
            if (_quietUntil.TryGetValue(c.Words.English, out var until) && now < until) return;
            _quietUntil[c.Words.English] = now + c.Quiet;
        }
        var language = GameTexts.LanguageOf(Engine.Settings);
        var text = c.Words.In(language);
        var listener = (Component?)Engine.Audio.Listener ?? Camera.Main(Engine);
        if (c.Side && listener != null)
        {
            var t = listener.Transform;
            var side = SideOf(t.Position, t.Forward, t.Right, e.Transform.Position);
            text = string.Format(GameTexts.CaptionFromSide.In(language), text, GameTexts.Sides[(int)side].In(language));
        }
        Add(text, now);
    }

    /// <summary>Shows <paramref name="text"/> for <see cref="LineSeconds"/>: in its own line if it is shown already, else in a free or the oldest line.</summary>
    public void Add(string text, double now)
    {
        var slot = Array.IndexOf(_shown, text);
        if (slot < 0)
        {
            slot = 0;
            for (var i = 0; i < Lines; i++)
            {
                if (_shown[i] == null || now >= _until[i]) { slot = i; break; }
                if (_until[i] < _until[slot]) slot = i;
            }
        }
        _shown[slot] = text;
        _until[slot] = now + LineSeconds;
    }

    private void ShowLines(double now)
    {
        // Newest at the bottom: the lines are laid out in order of their end times.
        var row = Lines - 1;
        for (var pass = 0; pass < Lines; pass++)
        {
            var newest = -1;
            for (var i = 0; i < Lines; i++)
            {
                if (_shown[i] == null || now >= _until[i] || Placed(i, pass)) continue;
                if (newest < 0 || _until[i] > _until[newest]) newest = i;
            }
            if (newest < 0) break;
            _order[pass] = newest;
            if (texts[row] is { } label && label.Text != _shown[newest]) label.Text = _shown[newest]!;
            rows[row]?.SetActive(true);
            row--;
        }
        for (; row >= 0; row--) rows[row]?.SetActive(false);
    }

    private readonly int[] _order = new int[Lines];

    private bool Placed(int line, int before)
    {
        for (var p = 0; p < before; p++)
            if (_order[p] == line) return true;
        return false;
    }

    private void Forget()
    {
        _gone.Clear();
        foreach (var e in _starts.Keys)
            if (!e.Exists) _gone.Add(e);
        foreach (var e in _gone) _starts.Remove(e);
    }

    private static readonly Color Backing = new(0f, 0f, 0f, 0.6f);

    /// <summary>Builds the caption lines at the bottom centre of the HUD canvas.</summary>
    public static Captions Build(SceneObject canvas)
    {
        var captions = canvas.AddComponent<Captions>();
        var area = Element(canvas, "Captions", r => r.Place(UiRect.Anchor.Bottom, new Vector2(0f, -84f), new Vector2(580f, Lines * 36f)));
        for (var i = 0; i < Lines; i++)
        {
            var top = i * 36f;
            var row = Element(area, "Caption" + i, r => r.Place(UiRect.Anchor.Top, new Vector2(0f, top), new Vector2(580f, 32f)));
            row.AddComponent<UiImage>().Color = Backing;
            captions.texts[i] = Label(row, "CaptionText" + i, string.Empty, 21f, r => r.Fill(), TextAlign.Center);
            captions.rows[i] = row;
            row.SetActive(false);
        }
        return captions;
    }
}
