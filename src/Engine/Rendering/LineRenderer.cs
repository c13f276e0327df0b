using System.Numerics;

namespace Corvane.Engine;

/// <summary>A strip through a list of points, drawn facing the camera (beams, lasers, guides).</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = new Vector3[2];

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (_points.Length != positions.Length) _points = new Vector3[positions.Length];
        positions.CopyTo(_points);
    }

    /// <summary>The points, in world space, or in the object's space when <see cref="UseWorldSpace"/> is off.</summary>
    public ReadOnlySpan<Vector3> Positions => _points;

    public bool UseWorldSpace { get; set; } = true;

    public float Width { get; set; } = 0.1f;

    /// <summary>Width at the last point (the first point has <see cref="Width"/>); none keeps the width.</summary>
    public float? EndWidth { get; set; }

    /// <summary>Material colour (its alpha fades the whole line).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The names under which the material colour is also read and written.</summary>
    public const string TintColorName = "_TintColor";

    /// <inheritdoc cref="TintColorName"/>
    public const string MainColorName = "_Color";

    private Dictionary<string, Color>? _namedColors;

    /// <summary>
    /// A material colour by name: "_TintColor" and "_Color" are the drawn <see cref="Color"/>; other names
    /// are kept with the line (not drawn) and read back; a name never set reads as clear.
    /// </summary>
    public Color GetColor(string name)
    {
        if (name == TintColorName || name == MainColorName) return Color;
        return _namedColors != null && _namedColors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    /// <summary>Sets a material colour by name (see <see cref="GetColor"/>).</summary>
    public void SetColor(string name, Color color)
    {
        if (name == TintColorName || name == MainColorName)
        {
            Color = color;
            return;
        }
        (_namedColors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = color;
    }

    /// <summary>Whether the material has a colour by that name.</summary>
    public bool HasColor(string name) => name == TintColorName || name == MainColorName || _namedColors?.ContainsKey(name) == true;

    /// <summary>Adds light instead of covering what is behind.</summary>
    public bool Additive { get; set; }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);

    /// <summary>Joins the engine's drawn set.</summary>
    protected internal override void OnEnabled() => Engine.Rendering.Lines.Add(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void OnDisabled() => Engine.Rendering.Lines.Remove(this);

    /// <summary>Leaves the engine's drawn set.</summary>
    protected internal override void Destroyed() => Engine.Rendering.Lines.Remove(this);

    private Vector3[] _builtPoints = [];
    private Color _builtColor;

    /// <summary>Back to the points and colour the template gave it (its other colours and widths are set only by builders).</summary>
    protected internal override bool ResetForReuse(bool firstBuild)
    {
        if (firstBuild)
        {
            _builtPoints = (Vector3[])_points.Clone();
            _builtColor = Color;
            return true;
        }
        if (_points.Length != _builtPoints.Length) return false;
        _builtPoints.CopyTo(_points, 0);
        Color = _builtColor;
        return true;
    }
}
