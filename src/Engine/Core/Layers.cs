namespace Corvane.Engine;

/// <summary>
/// The layers the engine itself reserves (0 to 31 exist). A game names the others in its engine's
/// <see cref="GameEngine.LayerNames"/> when it registers itself; the name lookups here go through the
/// engine running on this thread.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>The number of a named layer in the current engine, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => GameEngine.Current.LayerNames.ToLayer(name);

    /// <summary>The name of a layer in the current engine; empty when the layer is unnamed or out of range.</summary>
    public static string LayerToName(int layer) => GameEngine.Current.LayerNames.ToName(layer);
}

/// <summary>
/// The names of one engine's 32 layers: the engine's reserved ones from the start, the rest as the game
/// defines them. What collides with what lives in the physics world.
/// </summary>
public sealed class LayerNames
{
    /// <summary>How many layers there are.</summary>
    public const int Count = 32;

    private readonly string[] _names = new string[Count];

    internal LayerNames()
    {
        Array.Fill(_names, string.Empty);
        _names[Layers.Default] = "Default";
        _names[Layers.TransparentFX] = "TransparentFX";
        _names[Layers.IgnoreRaycast] = "Ignore Raycast";
        _names[Layers.UI] = "UI";
    }

    /// <summary>
    /// Names <paramref name="layer"/>. Naming a layer again with its own name does nothing; a layer that
    /// already has another name, or a name that another layer already has, is refused with an exception.
    /// </summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_names[layer] == name) return;
        if (_names[layer].Length > 0)
            throw new InvalidOperationException($"Layer {layer} is already named '{_names[layer]}'.");
        var existing = ToLayer(name);
        if (existing >= 0)
            throw new InvalidOperationException($"The name '{name}' already belongs to layer {existing}.");
        _names[layer] = name;
    }

    /// <summary>The number of a named layer, or −1 when no layer has that name.</summary>
    public int ToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty when it is unnamed or out of range.</summary>
    public string ToName(int layer) => (uint)layer < Count ? _names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public LayerMask Mask(params ReadOnlySpan<string> names)
    {
        var v = 0;
        foreach (var n in names)
        {
            var l = ToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }
}

/// <summary>A set of layers as a 32-bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers in the current engine; unknown names are left out.</summary>
    public static LayerMask GetMask(params string[] names) => GameEngine.Current.LayerNames.Mask(names);

    public static LayerMask Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
}
