using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A weapon trail: a streak from the point where its object was created to an end point given by
/// <see cref="DrawTo"/>. The streak shoots out from the start, fades, and then destroys its object.
/// An object whose trail is never drawn is destroyed after <see cref="MaxWait"/> seconds.
/// </summary>
public sealed class TrailEffect : Component
{
    private float _age;
    private bool _drawn;

    public Color Color { get; set; } = Color.FromHex("FFE08A");

    public float Width { get; set; } = 0.06f;

    /// <summary>Speed in units per second at which the head of the streak travels to the end point.</summary>
    public float Speed { get; set; } = 400f;

    /// <summary>Seconds the streak takes to fade once drawn.</summary>
    public float FadeTime { get; set; } = 0.18f;

    public float MaxWait { get; set; } = 2f;

    /// <summary>Where the trail starts: its object's position (where it was created) when it was drawn.</summary>
    public Vector3 StartPoint { get; private set; }

    public Vector3 EndPoint { get; private set; }

    public bool IsDrawn => _drawn;

    /// <summary>Seconds since <see cref="DrawTo"/>.</summary>
    public float Age => _age;

    /// <summary>Opacity now: 1 when drawn, falling to 0 over <see cref="FadeTime"/>.</summary>
    public float Opacity => !_drawn ? 0f : FadeTime <= 0f ? 0f : Mathx.Clamp01(1f - _age / FadeTime);

    /// <summary>How far along from start to end the head of the streak is (0 to 1).</summary>
    public float HeadProgress
    {
        get
        {
            var len = Vector3.Distance(StartPoint, EndPoint);
            return !_drawn ? 0f : len <= 1e-5f || Speed <= 0f ? 1f : Mathx.Clamp01(_age * Speed / len + 0.35f);
        }
    }

    /// <summary>Draws the trail from its creation point to <paramref name="end"/>; the fade starts now.</summary>
    public void DrawTo(Vector3 end)
    {
        StartPoint = Transform.Position;
        EndPoint = end;
        _drawn = true;
        _age = 0f;
    }

    protected internal override void LateUpdate()
    {
        _age += Time.DeltaTime;
        var done = _drawn ? _age >= FadeTime : _age >= MaxWait;
        if (done && !Object.DestroyRequested) Engine.Destroy(Object);
    }

    /// <summary>Joins the engine's drawn set.</summary>
    protected internal override void OnEnabled() => Engine.Rendering.Trails.Add(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void OnDisabled() => Engine.Rendering.Trails.Remove(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void Destroyed() => Engine.Rendering.Trails.Remove(this);

    /// <summary>Back to a trail not yet drawn; its look is the template's.</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        _age = 0f;
        _drawn = false;
        StartPoint = EndPoint = default;
        return true;
    }
}
