using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>
/// Shared utilities: a random picker that never repeats its last result for a key (remembered in the
/// settings store), animation-state tests, and opening web addresses.
/// </summary>
public sealed class KALDOUtility : Component
{
    /// <summary>
    /// An integer in [min, max] that differs from the previous result for <paramref name="key"/> unless
    /// min equals max. Callers indexing an array pass its last index as max; an empty array (max below min)
    /// yields min, which such callers must not use as an index.
    /// </summary>
    public static int RandomInt(string key, int min, int max)
    {
        var engine = GameEngine.Current;
        var settings = engine.Settings;
        var first = engine.Random.Range(min, max);
        int previous;
        if (settings.HasKey(key))
            previous = settings.GetInt(key);
        else
        {
            previous = first;
            settings.SetInt(key, first);
        }
        var result = engine.Random.Range(min, max);
        if (result == previous)
            result = previous + 1 > max ? min : previous + 1;
        settings.SetInt(key, result);
        return result;
    }

    /// <summary>True when the current state of the layer, or the state it is blending into, carries the tag.</summary>
    public static bool AnimationTag(AnimationController anim, int layer, string tag) =>
        anim.GetCurrentStateInfo(layer).IsTag(tag) || anim.GetNextStateInfo(layer).IsTag(tag);

    /// <summary>True when the current state of the layer, or the state it is blending into, has the name.</summary>
    public static bool AnimationName(AnimationController anim, int layer, string name) =>
        anim.GetCurrentStateInfo(layer).IsName(name) || anim.GetNextStateInfo(layer).IsName(name);

    /// <summary>Hands a web or mail address to the desktop's opener (http, https and mailto only).</summary>
    public static void OpenURL(string url) => GameEngine.Current.Platform.OpenUrl(url);

    /// <summary>The same as <see cref="OpenURL"/>, for UI buttons bound to a component in the scene.</summary>
    public void OpenURLEvent(string url) => Engine.Platform.OpenUrl(url);
}
