using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A named factory that builds a fresh object tree with its designer values. Instantiating it
/// places the tree at a position and rotation; enabled hooks run only once the tree is placed.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameEngine, SceneObject> _build;

    public ObjectTemplate(string name, Func<GameEngine, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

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

    public ObjectTemplate Register(string name, Func<GameEngine, SceneObject> build) => Register(new ObjectTemplate(name, build));

    public ObjectTemplate? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    public ObjectTemplate Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No object template named '{name}'.");

    public bool Contains(string name) => _byName.ContainsKey(name);
}
