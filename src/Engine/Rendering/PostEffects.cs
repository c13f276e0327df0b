namespace Corvane.Engine;

/// <summary>Glow around bright parts of the picture. Switched on and off with <see cref="Component.Enabled"/>.</summary>
public sealed class BloomEffect : Component
{
    /// <summary>Strength of the glow added back onto the picture.</summary>
    public float Intensity { get; set; } = 0.5f;

    /// <summary>Brightness (0–1) above which a pixel glows.</summary>
    public float Threshold { get; set; } = 0.8f;
}

/// <summary>Colour grading through a 16×16×16 look-up table. Switched with <see cref="Component.Enabled"/>.</summary>
public sealed class ColorGradingEffect : Component
{
    /// <summary>The look-up table; the default is a warm, slightly contrasted look.</summary>
    public ColorLut Lut { get; set; } = ColorLut.Filmic();
}

/// <summary>Lens imperfections: chromatic aberration, a colour fringe that grows towards the edges of the picture.</summary>
public sealed class LensEffect : Component
{
    /// <summary>Fringe amount; 10 to 30 gives a faint fringe towards the corners (30 ≈ 0.7 px at the edge of a 720-line picture).</summary>
    public float ChromaticAberration { get; set; }
}

/// <summary>Drains colour from the picture. Applies only while enabled.</summary>
public sealed class GrayscaleFilter : Component
{
    /// <summary>0 leaves the picture as it is, 1 makes it fully grey.</summary>
    public float Amount { get; set; }
}

/// <summary>Scales the brightness of the picture. Applies only while enabled.</summary>
public sealed class BrightnessFilter : Component
{
    /// <summary>Factor on every colour; 1 is neutral.</summary>
    public float Brightness { get; set; } = 1f;
}

/// <summary>The post effects that apply to one camera this frame, as the host draws them.</summary>
public struct PostEffectSettings
{
    public bool Bloom;
    public float BloomIntensity;
    public float BloomThreshold;
    public ColorLut? Lut;
    public float ChromaticAberration;
    public float Grayscale;
    public float Brightness;

    /// <summary>Whether anything needs the post-processing pass.</summary>
    public readonly bool Any => Bloom || Lut != null || ChromaticAberration > 0f || Grayscale > 0f || MathF.Abs(Brightness - 1f) > 1e-4f;

    /// <summary>
    /// Collects the enabled effects for <paramref name="camera"/>: each kind is taken from the camera's
    /// object or its children first, then from its parents.
    /// </summary>
    public static PostEffectSettings For(Camera camera)
    {
        var s = new PostEffectSettings { Brightness = 1f };
        var o = camera.Object;
        var bloom = Find<BloomEffect>(o);
        if (bloom != null)
        {
            s.Bloom = true;
            s.BloomIntensity = MathF.Max(0f, bloom.Intensity);
            s.BloomThreshold = Mathx.Clamp01(bloom.Threshold);
        }
        s.Lut = Find<ColorGradingEffect>(o)?.Lut;
        s.ChromaticAberration = MathF.Max(0f, Find<LensEffect>(o)?.ChromaticAberration ?? 0f);
        s.Grayscale = Mathx.Clamp01(Find<GrayscaleFilter>(o)?.Amount ?? 0f);
        s.Brightness = MathF.Max(0f, Find<BrightnessFilter>(o)?.Brightness ?? 1f);
        return s;
    }

    private static T? Find<T>(SceneObject o) where T : Component
    {
        var below = FindBelow<T>(o);
        if (below != null) return below;
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            var c = EnabledOn<T>(t.Object);
            if (c != null) return c;
        }
        return null;
    }

    private static T? FindBelow<T>(SceneObject o) where T : Component
    {
        if (!o.ActiveInHierarchy) return null;
        var own = EnabledOn<T>(o);
        if (own != null) return own;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = FindBelow<T>(t.GetChild(i).Object);
            if (c != null) return c;
        }
        return null;
    }

    private static T? EnabledOn<T>(SceneObject o) where T : Component
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T c && c.IsActiveAndEnabled) return c;
        return null;
    }
}
