using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A view of the scene from its object's transform, looking along forward (+Z). Perspective with a
/// vertical field of view, or orthographic with a half-height of <see cref="OrthographicSize"/>.
/// Post effects are found on the camera's object, its children or its parents.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept in [0.1, 179.9].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Mathx.Clamp(value, 0.1f, 179.9f);
    }

    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour behind everything; the scene lighting's sky colour is used when this is clear (alpha 0).</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    /// <summary>
    /// The camera that the host draws: the first enabled camera on an object tagged "MainCamera",
    /// otherwise the first enabled camera; none when there is no enabled camera.
    /// </summary>
    public static Camera? Main(GameEngine engine)
    {
        Camera? first = null;
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Exists || !o.ActiveInHierarchy || o.IsStaging) continue;
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not Camera c || !c.IsActiveAndEnabled) continue;
                if (o.Tag == "MainCamera") return c;
                first ??= c;
            }
        }
        return first;
    }

    /// <summary>World to view space: x right, y up, z forward (row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var rot = t.Rotation;
            var r = Vector3.Transform(Vector3.UnitX, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            var p = t.Position;
            return new Matrix4x4(
                r.X, u.X, f.X, 0f,
                r.Y, u.Y, f.Y, 0f,
                r.Z, u.Z, f.Z, 0f,
                -Vector3.Dot(p, r), -Vector3.Dot(p, u), -Vector3.Dot(p, f), 1f);
        }
    }

    /// <summary>
    /// Where a world point appears on a screen of the given size: x, y in pixels from the top-left corner,
    /// z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
            var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * tan * aspect);
            ny = v.Y / (z * tan);
        }
        return new Vector3((nx * 0.5f + 0.5f) * screenWidth, (0.5f - ny * 0.5f) * screenHeight, v.Z);
    }

    /// <summary>Where a world point appears on the engine's screen (see the overload with a size).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Engine.Screen.Width, Engine.Screen.Height);
}
