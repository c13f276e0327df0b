using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Desktop.Tests;

/// <summary>
/// Engines run side by side on worker threads (tests, the balance report), so neither the engine, the game nor
/// the desktop host may keep state that one process shares: every static field is a constant, thread-local, or a read-only
/// reference to something that cannot change.
/// </summary>
public class SharedStateTests
{
    /// <summary>Static fields that are shared on purpose, with the reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // A thread-safe cache of what a component type overrides; its values follow from the type alone.
        ["Corvane.Engine.HookSet.Cache"] = nameof(ConcurrentDictionary<int, int>),
        // The window library has one log callback per process, as it has one window; it writes to the window's log.
        ["Corvane.Desktop.Rendering.RaylibLog._target"] = "one window per process",
        ["Corvane.Desktop.Audio.DeviceAudio.s_ring"] = "one sound device per process; its stream's callback is a plain function",
        // Compiled code is the process's: once the first kill has been played, no engine gains from playing it again.
        // Compiled code belongs to the process: it is warmed once, whichever engine asks first.
        ["Corvane.Game.Core.CodeWarmer._started"] = "once per process",
    };

    [Fact]
    public void NoStaticField_OfTheEngineTheGameOrTheHost_CanBeChanged()
    {
        var offenders = new List<string>();
        foreach (var assembly in new[] { typeof(GameEngine).Assembly, typeof(GameSetup).Assembly, typeof(FrameOverlayModel).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                // Compiler-made types hold cached lambdas and constant data.
                if (type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    var name = $"{type.FullName}.{field.Name}";
                    if (Allowed.ContainsKey(name)) continue;
                    if (!field.IsInitOnly || !IsImmutable(field.FieldType, new HashSet<Type>()))
                        offenders.Add($"{name} ({field.FieldType.Name})");
                }
            }
        }
        Assert.True(offenders.Count == 0, "Changeable static fields:\n" + string.Join("\n", offenders));
    }

    [Theory]
    [InlineData(typeof(int[]), false)]
    [InlineData(typeof(List<string>), false)]
    [InlineData(typeof(ImmutableArray<string>), true)]
    [InlineData(typeof(ImmutableArray<int[]>), false)]
    [InlineData(typeof(System.Numerics.Vector3), true)]
    [InlineData(typeof(Color), true)]
    [InlineData(typeof(Func<int>), true)]
    [InlineData(typeof(EngineLog), false)]
    public void TheCheck_TellsFixedValuesFromChangeableOnes(Type type, bool immutable) =>
        Assert.Equal(immutable, IsImmutable(type, new HashSet<Type>()));

    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(TimeSpan)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ImmutableArray<>)) return IsImmutable(t.GetGenericArguments()[0], seen);
        if (!seen.Add(t)) return true;
        // A struct read through a read-only field is copied; a sealed class whose fields are all read-only cannot change either,
        // as long as nothing it holds can.
        if (!t.IsValueType && !(t.IsSealed && !t.IsArray)) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!t.IsValueType && !f.IsInitOnly) return false;
            if (!IsImmutable(f.FieldType, seen)) return false;
        }
        return true;
    }
}
