/*
 * Holds the game's texts to their rules in English and Portuguese. One part gathers the table by
 * reflection, walking the public static fields of GameTexts down to their Words, and checks the
 * two languages of each against each other. The rest fills tips and notes from a set of device
 * bindings and compares them with what a player should read, on a computer or a phone. Each of
 * those tests builds its own bindings, so it can change them freely.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Game.Content;

namespace Corvane.Game.Tests.UI;

public sealed partial class GameTextsTests
{
    /// <summary>Every text of the table, with the name of the entry it belongs to.</summary>
    public static IEnumerable<(string Entry, Words Words)> AllWords()
    {
        foreach (var field in typeof(GameTexts).GetFields(BindingFlags.Public | BindingFlags.Static))
            foreach (var w in Walk(field.GetValue(null)))
                yield return (field.Name, w);
    }

    /// <summary>
    /// Goes down through tuples and collections to the Words inside. Null or a value of a type not
    /// listed here yields nothing, so a text kept in a new kind of holder goes unchecked until it
    /// gets a case.
    /// </summary>
    private static IEnumerable<Words> Walk(object? value)
    {
        switch (value)
        {
            case Words w:
                yield return w;
                break;
            case Tip t:
                yield return t.Desktop;
                if (t.Touch is { } touch) yield return touch;
                break;
            // A string is an IEnumerable too: this case comes first to keep the walk out of its
            // characters.
            case string:
                break;
            case ITuple tuple:
                for (var i = 0; i < tuple.Length; i++)
                    foreach (var w in Walk(tuple[i])) yield return w;
                break;
            case IEnumerable items:
                foreach (var item in items)
                    foreach (var w in Walk(item)) yield return w;
                break;
        }
    }

    [GeneratedRegex(@"\{[A-Za-z0-9]+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Whole words only: "atual" contains "tua" and passes.
    /// </summary>
    [GeneratedRegex(@"\b(rato|ecrã|toca|fica a|estás|tua|teu|carregar em)\b", RegexOptions.IgnoreCase)]
    private static partial Regex EuropeanPortuguese();

    [Fact]
    public void EveryText_HasBothLanguages_TheSamePlaceholders_AndOnePortuguese()
    {
        var all = AllWords().ToList();
        // Guards the loop below, which would pass on an empty list if the walk stopped finding
        // texts.
        Assert.True(all.Count > 100, $"only {all.Count} texts found");
        foreach (var (entry, w) in all)
        {
            Assert.False(string.IsNullOrWhiteSpace(w.English), entry);
            Assert.False(string.IsNullOrWhiteSpace(w.Portuguese), entry);
            // Sorted, so a translation may reorder its placeholders; duplicates stay, so a second
            // {Run} in one language alone fails.
            string Marks(string s) => string.Join(",", Placeholder().Matches(s).Select(m => m.Value).Order());
            Assert.True(Marks(w.English) == Marks(w.Portuguese), $"{entry}: '{w.English}' / '{w.Portuguese}'");
            Assert.False(EuropeanPortuguese().IsMatch(w.Portuguese), $"{entry}: '{w.Portuguese}'");
        }
    }

    private static DeviceBindings GameBindings()
    {
        var b = new DeviceBindings();
        GameInput.SetBindings(b);
        return b;
    }

    [Theory]
    [InlineData(Language.English, "Tip: aim with the right mouse button; the shot goes where the crosshair points.")]
    [InlineData(Language.Portuguese, "Dica: mire com o botão direito do mouse; o tiro vai para onde a mira aponta.")]
    public void Tips_NameTheControlsInForce(Language language, string expected)
    {
        var b = GameBindings();
        Assert.Equal(expected, GameTexts.Tips(GameTexts.MenuTips, language, phone: false, b)[0]);
        // Moves Aim from the mouse to Q: the same tip must follow the bindings it is given.
        b.MouseButtons.RemoveAll(m => m.Button == "Aim");
        b.Keys.Add(new KeyBinding(Key.Q, "Aim"));
        Assert.StartsWith(language == Language.English ? "Tip: aim with Q;" : "Dica: mire com Q;", GameTexts.Tips(GameTexts.MenuTips, language, phone: false, b)[0]);
        b.Keys.RemoveAll(k => k.Button == "Run");
        Assert.Contains(language == Language.English ? "Run with unbound" : "Corra com sem tecla", string.Join("|", GameTexts.Tips(GameTexts.LoadingTips, language, phone: false, b)));
    }

    [Fact]
    public void OnAPhone_NoTipOrNoteNamesTheMouseOrAKey()
    {
        var b = GameBindings();
        foreach (var language in new[] { Language.English, Language.Portuguese })
        {
            var texts = GameTexts.Tips(GameTexts.MenuTips, language, phone: true, b)
                .Concat(GameTexts.Tips(GameTexts.LoadingTips, language, phone: true, b))
                .Concat(GameTexts.TrainingNotes.Select(n => GameTexts.TipText(n, language, phone: true, b)));
            // The word boundary before A catches a coloured key name but not a coloured word that
            // ends in "a"; the brace catches a placeholder left unfilled.
            foreach (var t in texts)
                Assert.DoesNotMatch(@"(?i)mouse|shift|\bA</color>|W A S D|\{", t);
        }
        Assert.Equal(GameTexts.MenuTips.Length, GameTexts.Tips(GameTexts.MenuTips, Language.English, phone: true, b).Length);
    }

    [Fact]
    public void Fill_LeavesUnknownBracesAndPlainTextAlone()
    {
        var b = GameBindings();
        Assert.Equal("{Nothing} and {", GameTexts.Fill("{Nothing} and {", b, Language.English));
        Assert.Equal("W A S D / Left Shift", GameTexts.Fill("{Move} / {Run}", b, Language.English));
        Assert.Equal("Shift esquerdo", GameTexts.Fill("{Run}", b, Language.Portuguese));
        // With the list reversed the arrows are named instead of the letters, still in the order
        // up, left, down, right.
        b.KeyAxes.Reverse();
        Assert.Equal("Up / Left / Down / Right", GameTexts.Fill("{Move}", b, Language.English));
    }
}
