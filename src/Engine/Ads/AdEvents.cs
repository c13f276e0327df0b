namespace Corvane.Engine;

/// <summary>
/// Raises an advert event on the main thread: every handler runs the way the frame runs a hook (an exception is
/// counted and logged), and a handler that is a method of a component that no longer exists is dropped unrun.
/// </summary>
internal static class AdEvents
{
    public static void Raise(GameEngine engine, ref Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            var handler = (Action)d;
            if (IsGone(handler)) { handlers -= handler; continue; }
            try { handler(); }
            catch (HookException) { throw; }
            catch (Exception e) { Report(engine, handler, name, e); }
        }
    }

    public static void Raise<T>(GameEngine engine, ref Action<T>? handlers, string name, T value)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            var handler = (Action<T>)d;
            if (IsGone(handler)) { handlers -= handler; continue; }
            try { handler(value); }
            catch (HookException) { throw; }
            catch (Exception e) { Report(engine, handler, name, e); }
        }
    }

    private static bool IsGone(Delegate d) => d.Target is Component { Exists: false };

    private static void Report(GameEngine engine, Delegate d, string name, Exception e)
    {
        if (d.Target is Component c) engine.ReportHookError(c, "advert " + name, e);
        else engine.Log.Error($"An advert {name} handler failed: {e}");
    }
}
