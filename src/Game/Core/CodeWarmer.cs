using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>
/// Compiles the code of the game, its engine and its physics library on a worker thread while the loading screen
/// shows, so that a battle's frames do not stop to compile what they use for the first time (the first shot, kill,
/// ragdoll, beam, grab, death screen). Compiled code belongs to the process, so it is done once per process, by
/// the first loading screen or, in a window, from the start; it changes nothing the game can see.
/// </summary>
public static class CodeWarmer
{
    private static int _started;

    /// <summary>Starts the warming on a background thread the first time; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(() => Warm()) { IsBackground = true, Name = "Code warmer" }.Start();
    }

    /// <summary>Compiles every method with a body of the game, the engine and the physics library that needs no type arguments.</summary>
    public static int Warm() => Warm(GameAssemblies());

    /// <summary>The game's, the engine's and the physics library's assemblies, in that order.</summary>
    private static List<Assembly> GameAssemblies()
    {
        var engine = typeof(GameEngine).Assembly;
        var assemblies = new List<Assembly> { typeof(CodeWarmer).Assembly, engine };
        foreach (var name in engine.GetReferencedAssemblies())
            if (name.Name == "Jitter2") assemblies.Add(Assembly.Load(name));
        return assemblies;
    }

    /// <summary>
    /// Starts the warming of a window's process at once, with what its first frames run first (the host's calls and
    /// types, the input and the UI's pointer, the host's and the engine's code) while the window opens and the first
    /// scene is built, then the rest of the game: the loading screen finds the warming started and starts none.
    /// </summary>
    public static void StartForFirstFrame(Assembly host, Action? prepareHost, params Type[] first)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(() =>
        {
            prepareHost?.Invoke();
            foreach (var type in first) WarmType(type);
            foreach (var type in FirstFrameTypes()) WarmType(type);
            // The engine before the game: the first frames run the engine's code long before a battle's.
            var engine = typeof(GameEngine).Assembly;
            Warm([host, engine, .. GameAssemblies().Where(a => a != engine)]);
        })
        { IsBackground = true, Name = "First frame warmer" }.Start();
    }

    private static Type[] FirstFrameTypes() =>
    [
        typeof(InputState), typeof(RawInput), typeof(DeviceInput), typeof(DeviceBindings), typeof(OnScreenControls),
        typeof(UiSystem), typeof(UiLayout), typeof(UiRect), typeof(UiControl), typeof(UiText), typeof(UiImage), typeof(RichText),
    ];

    /// <summary>Compiles every method with a body of <paramref name="assemblies"/> that needs no type arguments, in their order.</summary>
    public static int Warm(IReadOnlyList<Assembly> assemblies)
    {
        var compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types) compiled += WarmType(type);
        }
        return compiled;
    }

    private static int WarmType(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        var compiled = 0;
        foreach (var method in type.GetMethods(all)) compiled += Compile(method);
        foreach (var constructor in type.GetConstructors(all)) compiled += Compile(constructor);
        return compiled;
    }

    private static int Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException
            or TypeLoadException or MissingMethodException)
        {
            return 0;
        }
    }
}
