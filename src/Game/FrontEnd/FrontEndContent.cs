using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>
/// Pictures and music of the intro and the loading screen, drawn and synthesised in code: the studio
/// logo, the loading ring, the turning backdrops and drifting figures of the loading pages, and the menu
/// music loop.
/// </summary>
public static class FrontEndContent
{
    private static readonly Color Olive = Color.FromHex("5A6B3C");
    private static readonly Color Sand = Color.FromHex("D8C89A");
    private static readonly Color AlienGlow = Color.FromHex("9CF5FF");

    /// <summary>The studio's emblem: a shield with a chevron and a star.</summary>
    public static UiPicture StudioLogo() => new UiPicture(256, 256).Paint((u, v) =>
    {
        var x = u - 0.5f;
        var y = v - 0.45f;
        var shield = MathF.Abs(x) < 0.36f - MathF.Max(0f, y) * 0.55f && y > -0.36f && y < 0.48f - MathF.Abs(x) * 0.9f;
        if (!shield) return Color.Clear;
        var edge = MathF.Abs(x) > 0.32f - MathF.Max(0f, y) * 0.55f || y < -0.32f;
        if (edge) return Sand;
        var chevron = MathF.Abs(y - 0.05f - MathF.Abs(x) * 0.8f) < 0.05f;
        if (chevron) return Sand;
        var r = MathF.Sqrt(x * x + (y + 0.16f) * (y + 0.16f));
        var a = MathF.Atan2(y + 0.16f, x);
        var star = r < 0.05f + 0.05f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 6f);
        return star ? Sand : Color.Lerp(Olive, Color.FromHex("2E3820"), v);
    });

    /// <summary>The loading ring: a thick circle with a gap, so its turn shows.</summary>
    public static UiPicture LoadingRing() => new UiPicture(96, 96).Paint((u, v) =>
    {
        var x = u - 0.5f;
        var y = v - 0.5f;
        var r = MathF.Sqrt(x * x + y * y);
        if (r < 0.32f || r > 0.46f) return Color.Clear;
        var a = (MathF.Atan2(y, x) / MathF.Tau + 1f) % 1f;
        return a > 0.8f ? Color.Clear : Color.White.WithAlpha(0.35f + 0.65f * a / 0.8f);
    });

    /// <summary>A round backdrop of light rays in <paramref name="tone"/>, made to turn.</summary>
    public static UiPicture Rays(Color tone, int rays) => new UiPicture(256, 256).Paint((u, v) =>
    {
        var x = u - 0.5f;
        var y = v - 0.5f;
        var r = MathF.Sqrt(x * x + y * y) * 2f;
        if (r > 1f) return Color.Clear;
        var a = MathF.Atan2(y, x);
        var ray = MathF.Cos(a * rays) > 0.2f ? 1f : 0.55f;
        return (tone * ray).WithAlpha(1f - r * r);
    });

    /// <summary>A flying saucer with its glowing rim.</summary>
    public static UiPicture Saucer() => new UiPicture(192, 96).Paint((u, v) =>
    {
        var x = (u - 0.5f) * 2f;
        var y = (v - 0.55f) * 2f;
        var hull = x * x + (y * 3.2f) * (y * 3.2f) < 1f;
        var dome = x * x * 4f + (y + 0.3f) * (y + 0.3f) * 6f < 1f && y < 0f;
        if (dome) return Color.Lerp(AlienGlow, Color.FromHex("3C8C9A"), -y * 2f);
        if (!hull) return Color.Clear;
        return MathF.Abs(y) < 0.05f ? AlienGlow : Color.Lerp(Color.FromHex("6E7680"), Color.FromHex("2A2E33"), (y + 0.3f) * 1.6f);
    });

    /// <summary>The hero's helmeted head and shoulders in silhouette.</summary>
    public static UiPicture HeroSilhouette() => new UiPicture(160, 192).Paint((u, v) =>
    {
        var x = u - 0.5f;
        var head = x * x + (v - 0.3f) * (v - 0.3f) * 1.2f < 0.045f;
        var brim = MathF.Abs(v - 0.3f) < 0.025f && MathF.Abs(x) < 0.26f;
        var body = v > 0.55f && MathF.Abs(x) < 0.18f + (v - 0.55f) * 0.9f;
        return head || brim || body ? Color.FromHex("1E2416") : Color.Clear;
    });

    /// <summary>A ringed planet.</summary>
    public static UiPicture Planet() => new UiPicture(192, 192).Paint((u, v) =>
    {
        var x = (u - 0.5f) * 2f;
        var y = (v - 0.5f) * 2f;
        var ring = MathF.Abs(x * x + (y * 4f) * (y * 4f) - 0.8f) < 0.07f && !(x * x + y * y < 0.36f && y < 0f);
        if (ring) return Sand;
        var r2 = x * x + y * y;
        if (r2 > 0.36f) return Color.Clear;
        var bands = 0.5f + 0.5f * MathF.Sin(y * 18f);
        return Color.Lerp(Color.FromHex("8A5A3C"), Color.FromHex("C9A06B"), bands) * (1.1f - r2);
    });

    /// <summary>The menu music: a calm four-chord loop of soft pads over a pulsing bass, 16 s long.</summary>
    public static AudioClip MenuMusicLoop()
    {
        var synth = new SoundSynth(22050, 9);
        const float bar = 4f;
        var buffer = synth.NewBuffer(4f * bar);
        // A minor, F major, C major, G major, as root frequencies and thirds and fifths above them.
        float[][] chords = [[110f, 130.81f, 164.81f], [87.31f, 110f, 130.81f], [130.81f, 164.81f, 196f], [98f, 123.47f, 146.83f]];
        for (var c = 0; c < chords.Length; c++)
        {
            var start = c * bar;
            foreach (var f in chords[c])
                synth.AddSweep(buffer, start, bar, f * 2f, f * 2f, Waveform.Triangle, Envelope.Soft(0.6f, 0.8f), 0.07f, 4f, 0.002f);
            for (var beat = 0; beat < 8; beat++)
                synth.AddSweep(buffer, start + beat * bar / 8f, 0.4f, chords[c][0] / 2f, chords[c][0] / 2f, Waveform.Sine, Envelope.Hit(0.35f), 0.22f);
        }
        synth.LowPass(buffer, 2400f);
        return synth.ToClip("MenuMusic", buffer, loop: true, fadeOut: false);
    }
}
