using System.Collections.Immutable;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>The training notes shown in the tutorial form of the battle, in place of the scores and control hints.</summary>
public static class TutorialHud
{
    public const string ObjectName = "TutorialHud";

    /// <summary>The lines of the training notes, in the order a new player meets them.</summary>
    public static readonly ImmutableArray<string> Lines =
    [
        "<#FFDE17>TRAINING",
        "Move with W A S D or the left stick; hold Shift to run.",
        "Right mouse (or the left trigger) raises the gun.",
        "Hold the left mouse (or the right trigger) to fire while aiming.",
        "Seized by an alien? Tap <#FFDE17>A</color> and <#FFDE17>D</color> in turn to break free.",
        "Stay inside the battle area.",
    ];

    /// <summary>Builds the notes under <paramref name="canvas"/>, hidden until the tutorial layout shows them.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var panel = UiParts.Element(canvas, ObjectName, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(28f, 130f), new Vector2(560f, 30f + 30f * Lines.Length)));
        panel.AddComponent<UiImage>().Color = new Color(0.06f, 0.07f, 0.06f, 0.55f);
        for (var i = 0; i < Lines.Length; i++)
        {
            var y = 14f + 30f * i;
            var line = UiParts.Label(panel, "Line" + i, Lines[i], i == 0 ? 22f : 18f, r => r.Place(UiRect.Anchor.TopLeft, new Vector2(16f, y), new Vector2(530f, 28f)));
            line.Bold = i == 0;
        }
        panel.SetActive(false);
        return panel;
    }
}
