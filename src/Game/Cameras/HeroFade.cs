using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Cameras;

/// <summary>
/// Fades the hero out as the camera comes close to his body (against a wall the camera is pulled in
/// towards him), so that he never fills the view from inside: every mesh renderer under the hero gets an
/// opacity from the camera's distance to his body, 1 from <see cref="FadeWithin"/> outwards and 0 at
/// <see cref="HiddenWithin"/>. Added after the camera rig, so its late update sees where the camera ended.
/// </summary>
public sealed class HeroFade : Component
{
    private readonly List<MeshRenderer> _renderers = new();
    private CharacterMover? _body;

    /// <summary>The camera that looks at the hero.</summary>
    public Transform? Viewer { get; set; }

    /// <summary>Distance from the surface of the body at which the hero starts to fade, metres.</summary>
    public float FadeWithin { get; set; } = 0.6f;

    /// <summary>Distance from the surface of the body at which he is gone, metres.</summary>
    public float HiddenWithin { get; set; } = 0.1f;

    /// <summary>The opacity given to the hero's renderers in the last late update.</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>Adds the fade to the hero's root object, looked at by <paramref name="viewer"/>.</summary>
    public static HeroFade AddTo(SceneObject hero, Transform viewer)
    {
        var fade = hero.AddComponent<HeroFade>();
        fade.Viewer = viewer;
        return fade;
    }

    /// <summary>Collects the hero's renderers again (after a change of weapon or clothing).</summary>
    public void FindRenderers()
    {
        _renderers.Clear();
        Object.GetComponentsInChildren(_renderers, includeInactive: true);
    }

    protected override void Start()
    {
        _body = GetComponent<CharacterMover>();
        FindRenderers();
    }

    protected override void LateUpdate()
    {
        if (Viewer == null || !Viewer.Object.Exists) return;
        var opacity = OpacityAt(Viewer.Position);
        if (opacity == Opacity) return;
        Opacity = opacity;
        for (var i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Exists) _renderers[i].Opacity = opacity;
    }

    protected override void OnDisabled() => Reveal();

    protected override void Destroyed() => Reveal();

    /// <summary>The opacity for a camera at <paramref name="eye"/>: the distance to the body's capsule, faded smoothly.</summary>
    public float OpacityAt(Vector3 eye)
    {
        var radius = _body?.Radius ?? 0.35f;
        var height = _body?.Height ?? 1.8f;
        var center = Transform.Position + (_body?.Center ?? new Vector3(0f, height * 0.5f, 0f));
        var half = MathF.Max(0f, height * 0.5f - radius);
        var closest = center with { Y = Math.Clamp(eye.Y, center.Y - half, center.Y + half) };
        var fromSurface = Vector3.Distance(eye, closest) - radius;
        var span = FadeWithin - HiddenWithin;
        if (span <= 1e-4f) return fromSurface <= HiddenWithin ? 0f : 1f;
        var t = Mathx.Clamp01((fromSurface - HiddenWithin) / span);
        return t * t * (3f - 2f * t);
    }

    private void Reveal()
    {
        Opacity = 1f;
        for (var i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Exists) _renderers[i].Opacity = 1f;
    }
}
