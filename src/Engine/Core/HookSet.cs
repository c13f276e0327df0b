/*
 * Lifecycle reads these flags to choose which per-frame lists a new component joins; reflection
 * results are cached by type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Which optional hooks a component type overrides, found once per type, so that frames skip empty hooks.</summary>
internal readonly record struct HookSet(bool Update, bool LateUpdate, bool PhysicsStep, bool IkPass)
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type) => Cache.GetOrAdd(type, static t => new HookSet(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.LateUpdate)),
        Overrides(t, nameof(Component.PhysicsStep)),
        Overrides(t, nameof(Component.IkPass))));

    private static bool Overrides(Type t, string name)
    {
        // The exact parameter list picks the hook among overloads: one int for IkPass, none for
        // the others.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null,
            name == nameof(Component.IkPass) ? new[] { typeof(int) } : Type.EmptyTypes, null);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type isn't Component.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
