using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Light and atmosphere of a scene: sky, ambient light (blended from ground to sky by the surface's
/// facing), one directional sun with optional shadows, and distance fog. The host uses the first
/// active one it finds; without one it uses these defaults.
/// </summary>
public sealed class SceneLighting : Component
{
    public Color SkyColor { get; set; } = Color.FromHex("8FB3CC");

    /// <summary>Ambient light on surfaces that face up.</summary>
    public Color AmbientSky { get; set; } = Color.FromHex("7A8CA3");

    /// <summary>Ambient light on surfaces that face down.</summary>
    public Color AmbientGround { get; set; } = Color.FromHex("4A4238");

    /// <summary>Direction in which the sunlight travels (need not be normalised).</summary>
    public Vector3 SunDirection { get; set; } = new(-0.45f, -0.8f, 0.35f);

    public Color SunColor { get; set; } = Color.FromHex("FFF1D6");

    public float SunIntensity { get; set; } = 1f;

    public bool Shadows { get; set; } = true;

    /// <summary>Half the width of the square area around the view that receives shadows.</summary>
    public float ShadowDistance { get; set; } = 40f;

    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = Color.FromHex("9FB8C8");

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart { get; set; } = 25f;

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public float FogEnd { get; set; } = 140f;

    /// <summary>The first active lighting in the scene (the first enabled of those still enabled), or none.</summary>
    public static SceneLighting? Find(GameEngine engine)
    {
        var lights = engine.Rendering.Lights.Items;
        return lights.Length > 0 ? lights[0] : null;
    }

    /// <summary>Fog factor at a distance: 0 clear, 1 fully fogged.</summary>
    public float FogAmount(float distance) =>
        !Fog || FogEnd <= FogStart ? 0f : Mathx.Clamp01((distance - FogStart) / (FogEnd - FogStart));

    /// <summary>Joins the engine's drawn set.</summary>
    protected internal override void OnEnabled() => Engine.Rendering.Lights.Add(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void OnDisabled() => Engine.Rendering.Lights.Remove(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void Destroyed() => Engine.Rendering.Lights.Remove(this);
}
