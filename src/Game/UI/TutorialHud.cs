using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.UI;

/// <summary>The training notes shown in the tutorial form of the battle, in place of the scores and control hints.</summary>
public static class TutorialHud
{
    public const string ObjectName = "TutorialHud";

    /// <summary>Width of the notes in reference pixels: room for the longest note in either language with long key names.</summary>
    public const float Width = 760f;

    /// <summary>Builds the notes under <paramref name="canvas"/>, hidden until the tutorial layout shows them.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var phone = canvas.Engine.Platform.IsMobile;
        var panel = UiParts.Element(canvas, ObjectName, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(28f, 130f), new Vector2(Width, 30f + 30f * GameTexts.TrainingNotes.Length)));
        panel.AddComponent<UiImage>().Color = new Color(0.06f, 0.07f, 0.06f, 0.55f);
        panel.AddComponent<UiGroup>();
        panel.AddComponent<HiddenOnDeathScreen>();
        for (var i = 0; i < GameTexts.TrainingNotes.Length; i++)
        {
            var y = 14f + 30f * i;
            var note = GameTexts.TrainingNotes[i];
            var line = UiParts.Label(panel, "Line" + i, string.Empty, i == 0 ? 22f : 18f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(16f, y), new Vector2(Width - 30f, 28f)));
            LiveText.Bind(line, (language, bindings) => GameTexts.TipText(note, language, phone, bindings));
            line.Bold = i == 0;
        }
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Hides its panel (through the panel's group) while the death screen shows, so that the death screen's words stand alone.</summary>
public sealed class HiddenOnDeathScreen : Component
{
    private MyPlayer? _player;
    private UiGroup? _group;

    protected override void Start()
    {
        _player = Engine.FindSingle<MyPlayer>();
        _group = Object.GetComponent<UiGroup>();
    }

    protected override void Update()
    {
        if (_group != null) _group.Alpha = _player != null && _player.isDead ? 0f : 1f;
    }
}
