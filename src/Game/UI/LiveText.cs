using Corvane.Engine;

namespace Corvane.Game.UI;

/// <summary>
/// Keeps a label in the chosen language and naming the controls in force: it writes <see cref="words"/> (with the
/// controls filled in), or what <see cref="build"/> makes, when it starts and again in the frame in which the language
/// setting or the bindings change. Rebinding while paused rewrites every such label at once (<see cref="RefreshAll"/>).
/// </summary>
public sealed class LiveText : Component
{
    public UiText? text;

    /// <summary>The text in both languages; "{Action}" placeholders name the action's first key or mouse button.</summary>
    public Words words;

    /// <summary>Builds the text in place of <see cref="words"/>, for a language and the bindings in force.</summary>
    public Func<Language, DeviceBindings, string>? build;

    private Language _language = (Language)(-1);
    private int _generation = -1;

    /// <summary>The language the label was last written in.</summary>
    public Language Shown => _language;

    protected override void Start() => RefreshIfStale();

    protected override void OnEnabled() => RefreshIfStale();

    protected override void Update() => RefreshIfStale();

    /// <summary>Writes the label again when the language or the bindings changed since it was last written.</summary>
    public void RefreshIfStale()
    {
        var language = GameTexts.LanguageOf(Engine.Settings);
        var generation = Engine.Input.Bindings.Generation;
        if (language == _language && generation == _generation) return;
        _language = language;
        _generation = generation;
        if (text != null) text.Text = build != null ? build(language, Engine.Input.Bindings) : GameTexts.Fill(words.In(language), Engine.Input.Bindings, language);
    }

    /// <summary>Rewrites every live label of <paramref name="engine"/> that is out of date, shown or not (frames while paused run no updates).</summary>
    public static void RefreshAll(GameEngine engine)
    {
        var all = new List<LiveText>();
        engine.FindAll(all, includeInactive: true);
        foreach (var t in all) t.RefreshIfStale();
    }

    /// <summary>Makes <paramref name="label"/> show <paramref name="words"/> in the chosen language from now on.</summary>
    public static UiText Bind(UiText label, Words words)
    {
        var live = label.Object.GetComponent<LiveText>() ?? label.Object.AddComponent<LiveText>();
        live.text = label;
        live.words = words;
        live.build = null;
        live._language = (Language)(-1);
        live.RefreshIfStale();
        return label;
    }

    /// <summary>Makes <paramref name="label"/> show what <paramref name="build"/> makes, rebuilt on a change of language or bindings.</summary>
    public static UiText Bind(UiText label, Func<Language, DeviceBindings, string> build)
    {
        var live = label.Object.GetComponent<LiveText>() ?? label.Object.AddComponent<LiveText>();
        live.text = label;
        live.build = build;
        live._language = (Language)(-1);
        live.RefreshIfStale();
        return label;
    }
}
