using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A named factory that builds a fresh object tree with its designer values. Instantiating it
/// places the tree at a position and rotation; enabled hooks run only once the tree is placed.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameEngine, SceneObject> _build;

    public ObjectTemplate(string name, Func<GameEngine, SceneObject> build, bool reusable = false)
    {
        Name = name;
        _build = build;
        Reusable = reusable;
    }

    public string Name { get; }

    /// <summary>
    /// A copy whose root is destroyed is kept, and instantiating the template hands it out again in place of a
    /// new build: back in the state the builder left it in, at the end of every list kept in creation order,
    /// not started, then placed and activated as a new copy is, so nothing tells the two apart. A copy is taken
    /// only two whole frames after its destruction (whatever looked at it in a frame's updates has seen it go); with none ready,
    /// a new one is built. Every component of such a template resets itself (<see cref="Component.ResetForReuse"/>);
    /// a copy with one that cannot is not used again.
    /// </summary>
    public bool Reusable { get; }

    /// <summary>Copies destroyed and waiting to be handed out again, oldest first.</summary>
    internal readonly Queue<ReusableCopy> Retired = new();

    /// <summary>Copies waiting to be handed out (for tests and figures).</summary>
    public int WaitingCopies => Retired.Count;

    internal SceneObject Build(GameEngine engine) => _build(engine);

    public override string ToString() => Name;
}

/// <summary>The object templates registered with one engine, by name.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, ObjectTemplate> _byName = new(StringComparer.Ordinal);

    public ObjectTemplate Register(ObjectTemplate template)
    {
        _byName[template.Name] = template;
        return template;
    }

    public ObjectTemplate Register(string name, Func<GameEngine, SceneObject> build, bool reusable = false) =>
        Register(new ObjectTemplate(name, build, reusable));

    public ObjectTemplate? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    public ObjectTemplate Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No object template named '{name}'.");

    public bool Contains(string name) => _byName.ContainsKey(name);
}
