/*
 * Drives the game through its scenes at one window size per derived class and gathers the layout
 * faults into one report, asserted at the end. The theory builds a Screen (an engine with its
 * frame stepper and scripted input) for the intro, the main menu, the loading scene and both
 * battle scenes, brings each to a state worth checking and calls Check. Check rebuilds the UI
 * layout and then runs Faults, a lazy iterator, so it must be read while that engine is alive.
 * Faults sorts the laid-out items into labels, controls and HUD blocks, then compares their
 * rectangles through the small geometry helpers at the bottom.
 */
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Game.Content;
using Corvane.Tests;

namespace Corvane.Game.Tests.UI;

/// <summary>
/// Lays out every screen of the game at the window sizes players use (1280×720, 1920×1080, 800×600, and a tall phone,
/// 1080×2340 with the on-screen controls) and fails on what a player would see as broken: two labels or two controls
/// over each other, a label over a control it does not belong to, text running past its box or off the screen,
/// anything under the banner's strip, the HUD's blocks over each other, over the on-screen joystick and buttons, or
/// the studio panel in the middle of the play area. A screen's full-screen shade (a dialog's backdrop, the death
/// vignette) starts a new layer: what it covers is not compared with what is drawn over it. One class a size, so
/// that the sizes are laid out side by side (a class's tests run one after another).
/// </summary>
public abstract class ScreenLayoutTests(int width, int height, bool phone)
{
    /// <summary>
    /// Static on a non-generic base, so it is loaded once and shared by the size classes. It can be
    /// null; the theory asserts against that before the first Check, and Faults relies on it.
    /// </summary>
    private static readonly TextMeasure? Fonts = TextMeasure.Load();

    /// <summary>The HUD's blocks: none may lie over another, over the on-screen controls, or (the studio panel) the centre.</summary>
    private static readonly string[] HudBlocks = ["Health", "Minimap", "Scores", "Controls", "SubscribePrompt", "TutorialHud", "MissionText"];

    /// <summary>
    /// A nested class cannot read the outer instance's constructor parameters, so size, phone flag
    /// and language are passed in again. Run and Script are null until Start returns, and the
    /// caller disposes Engine.
    /// </summary>
    private sealed class Screen(int width, int height, bool phone, string language = "en")
    {
        public readonly GameEngine Engine = new(new EngineOptions { Seed = 5, StrictHooks = true, LogToConsole = false, Mobile = phone });
        public FrameStepper Run = null!;
        public ScriptedInput Script = null!;
        public readonly bool Phone = phone;

        /// <summary>
        /// The window size and the language are set before the scene is loaded, so that the scene
        /// is built with them already in force.
        /// </summary>
        public Screen Start(string scene, bool banner = false)
        {
            GameSetup.Register(Engine);
            Engine.Screen.Width = width;
            Engine.Screen.Height = height;
            if (language == "pt") Engine.Settings.SetInt(SettingsKeys.Language, 1);
            Run = new FrameStepper(Engine, 1f / 60f);
            Script = ScriptedInput.AttachTo(Engine);
            Assert.True(Engine.Scenes.LoadNow(scene));
            // Added only when the scene has not brought one of its own, which avoids a second
            // banner.
            if (banner && Engine.FindSingle<AdmobAdShow>() == null) AdmobAdShow.AddTo(Engine);
            // 150 frames of 1/60 s are 2.5 s of game time, for the banner to come up; without one,
            // two frames are enough to begin with.
            Run.Step(banner ? 150 : 2);
            return this;
        }

        /// <summary>
        /// Rounds instead of truncating, because a float product can land just under a whole number
        /// and lose a frame; 1.5 s gives 90 frames.
        /// </summary>
        public void Seconds(float s) => Run.Step((int)MathF.Round(s * 60f));
    }

    /// <summary>
    /// The base class is abstract, so this runs only through the derived classes, once per language
    /// in each.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("pt")]
    public void EveryScreen_IsLaidOutClean(string language)
    {
        Assert.True(Fonts != null, "The DejaVu Sans fonts the window draws with are not installed (fonts-dejavu-core).");
        var failures = new StringBuilder();
        // Collects instead of asserting, so a fault on one screen does not hide those on the
        // screens after it.
        void Check(string name, Screen s)
        {
            // Rebuilt on each call because callers may change the UI without stepping a frame, as
            // with the escape prompt below, and the previous layout would not show that.
            s.Engine.Ui.BuildLayout();
            foreach (var f in Faults(s)) failures.Append($"{width}x{height}{(phone ? " phone" : "")} {language} {name}: {f}\n");
        }
        Screen New() => new(width, height, phone, language);

        var introScreen = New().Start(SceneNames.Intro, banner: true);
        using (introScreen.Engine)
        {
            Check("intro disclaimer", introScreen);
            introScreen.Seconds(4f);
            Check("intro studio logo", introScreen);
            // The title cards are put up by hand instead of waiting for the intro's own sequence
            // to reach them.
            foreach (var card in new[] { "TitleCard1", "TitleCard2" })
            {
                ShowOnly(introScreen.Engine, card);
                introScreen.Seconds(1f);
                Check("intro " + card, introScreen);
            }
        }

        var menu = New().Start(SceneNames.MainMenu, banner: true);
        using (menu.Engine)
        {
            // Without this, a banner that failed to appear would leave Faults with no strip to
            // compare against, and the banner rule would pass unchecked.
            Assert.True(menu.Engine.Ads.BannerStrips().Top > 0f, "the banner did not show");
            var m = menu.Engine.FindSingle<MainMenu>()!;
            for (var i = 0; i < m.adsKALDO.Length; i++)
            {
                // Fade false brings a panel in and true takes it out, so exactly panel i stays;
                // the second that follows lets the fades run.
                for (var j = 0; j < m.adsKALDO.Length; j++) m.adsKALDO[j].Fade = j != i;
                menu.Seconds(1f);
                Check($"main menu (studio panel {i})", menu);
            }
            m.ExitConfirmation();
            menu.Seconds(1f);
            Check("main menu exit question", menu);
            // The question is closed first, so that the loading view is not checked with the
            // dialog still over it.
            m.ExitNo();
            menu.Seconds(1f);
            m.LoadingCanvas!.Fade = false;
            m.bar!.Fade = true;
            menu.Seconds(1f);
            Check("main menu loading", menu);
        }

        var loading = New().Start(SceneNames.Loading);
        using (loading.Engine)
        {
            loading.Seconds(1.5f);
            Check("loading screen", loading);
        }

        foreach (var scene in new[] { SceneNames.Survival, SceneNames.Tutorial })
        {
            var battle = New().Start(scene);
            using (battle.Engine)
            {
                battle.Seconds(12f);
                var player = battle.Engine.FindSingle<MyPlayer>()!;
                Check(scene + " with the studio panel", battle);
                // No frame is stepped between switching the prompt on, checking and switching it
                // off, so the game does not advance and Check's own rebuild picks the prompt up.
                player.tutorialRot!.SetActive(true);
                Check(scene + " with the escape prompt", battle);
                player.tutorialRot.SetActive(false);

                // The pause menu is opened and walked through only at the window sizes, not on the
                // phone.
                if (!battle.Phone)
                {
                    battle.Script.Tap(InputNames.Cancel);
                    // Each scripted tap, click or key is followed by a step, since the game acts
                    // on input only while a frame runs.
                    battle.Run.Step();
                    Check(scene + " pause menu", battle);
                    battle.Script.ClickControl("Controls");
                    battle.Run.Step();
                    Check(scene + " controls page", battle);
                    // Clicking a slot makes it wait for a key, and the C pressed next is one that
                    // raises the conflict question.
                    battle.Script.ClickControl(PauseMenu.SlotName("Run", ControlDevice.KeyboardMouse, 0));
                    battle.Run.Step();
                    battle.Script.PressKey(Key.C);
                    battle.Run.Step();
                    // Guards the check below: had the question not opened, the plain controls page
                    // would be checked under the wrong name.
                    Assert.True(battle.Engine.FindSingle<PauseMenu>()!.conflictPrompt!.ActiveSelf);
                    Check(scene + " controls conflict question", battle);
                    // Backs out in reverse order, question, page, menu, so that play has resumed
                    // before the death screen is called up.
                    battle.Script.ClickControl("ConflictCancel");
                    battle.Run.Step();
                    battle.Script.ClickControl("ControlsBack");
                    battle.Run.Step();
                    battle.Script.ClickControl("Resume");
                    battle.Run.Step();
                }
                player.WastedScreen(WarnTriggers.LostReason);
                battle.Seconds(9f);
                Check(scene + " death screen", battle);
            }
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    /// <summary>Shows one of the intro's panels as its sequence would, and hides the others.</summary>
    private static void ShowOnly(GameEngine e, string panel)
    {
        // Inactive faders are included because a panel outside its turn may be switched off, and a
        // plain search would miss it.
        var all = new List<Fader>();
        e.FindAll(all, includeInactive: true);
        foreach (var f in all)
        {
            if (f.Object.Name is not ("Disclaimer" or "StudioLogo" or "TitleCard1" or "TitleCard2")) continue;
            f.Object.SetActive(true);
            // Both the fade direction and the current alpha are set: the alpha puts the panel in
            // its end state at once, and the direction keeps the fader from undoing it on later
            // frames.
            f.Fade = f.Object.Name != panel;
            f.Object.GetComponent<UiGroup>()!.Alpha = f.Object.Name == panel ? 1f : 0f;
        }
    }

    /// <summary>
    /// Rect is the area of the letters for a label, and the element's whole rectangle for a picture
    /// or control. A HUD block found by search carries a default Item, so Item must not be read
    /// from blocks; Related is given only labels and controls.
    /// </summary>
    private readonly record struct Seen(UiItem Item, ScreenRect Rect, string Name, int Layer);

    private static IEnumerable<string> Faults(Screen s)
    {
        var e = s.Engine;
        var layout = e.Ui.Layout;
        var w = layout.ScreenWidth;
        var h = layout.ScreenHeight;
        var screen = new ScreenRect(0, 0, w, h);
        var battle = e.Scenes.ActiveSceneName is SceneNames.Survival or SceneNames.Tutorial;
        var texts = new List<Seen>();
        var controls = new List<Seen>();
        var blocks = new List<Seen>();
        // Rises by one at each shade met in the loop, which works only if layout.Items come in
        // drawing order, back to front.
        var layer = 0;
        var layerOf = new Dictionary<SceneObject, int>();
        ScreenRect? banner = null;
        foreach (var it in layout.Items)
        {
            if (it.Alpha <= 0.02f) continue;
            var o = it.Element.Object;
            var isAd = o.Transform.Root.Object.Name == "Adverts";
            // Adverts take no part in the label and control comparisons; only the banner's
            // rectangle is kept, for the strip rule further down.
            if (isAd)
            {
                if (o.Name == "AdBanner" && it.Element is UiImage) banner = it.Rect;
                continue;
            }
            switch (it.Element)
            {
                // The strength of a shade is the item's alpha times the colour's: 0.5 in a group
                // at 0.8 gives 0.4 and starts a layer, while 0.5 at 0.5 gives 0.25 and does not.
                // The counter rises before the object is recorded, so the shade belongs to the
                // layer it opens.
                case UiImage img when Covers(it.Rect, screen) && it.Alpha * img.Color.A >= 0.3f && img.Color.A > 0f:
                    layer++;
                    break;
                case UiText t when t.Text.Trim().Length > 0 && t.Color.A * it.Alpha > 0.02f:
                    var (tw, th, lines) = Fonts!.Measure(t, it.Scale, it.Rect.Width);
                    if (tw > it.Rect.Width + 1.5f) yield return $"'{Short(t.Text)}' ({o.Name}) is {tw:0} px wide in a box of {it.Rect.Width:0}";
                    // A single line may stand up to a quarter taller than its box, since line
                    // height includes space around the letters. In a 20 px box, one line of 24 px
                    // passes, but two lines totalling 24 px are a fault.
                    if (th > it.Rect.Height + 2f && (lines > 1 || th > it.Rect.Height * 1.25f))
                        yield return $"'{Short(t.Text)}' ({o.Name}) is {th:0} px tall ({lines} lines) in a box of {it.Rect.Height:0}";
                    // Comparisons use the letters' area, not the box, so a short label in a wide
                    // box does not clash with its neighbours.
                    var ink = Ink(t, it.Rect, tw, th);
                    if (!Inside(ink, screen)) yield return $"'{Short(t.Text)}' ({o.Name}) runs off the screen";
                    texts.Add(new Seen(it, ink, o.Name, layer));
                    if (battle && IsBlock(o)) blocks.Add(new Seen(it, ink, o.Name, layer));
                    break;
                case UiImage img when battle && IsBlock(o) && img.Color.A > 0.02f:
                    blocks.Add(new Seen(it, it.Rect, o.Name, layer));
                    break;
            }
            // Lets the control pass below find the layer its object was drawn in; if one object
            // has several elements, the last one counts.
            layerOf[o] = layer;
        }
        // A block without its own picture is found by its rectangle.
        foreach (var it in layout.Controls)
        {
            var o = it.Element.Object;
            // Left out are controls that are faded, disabled or as large as the screen, and
            // sliders. A full-screen control would otherwise overlap everything in its layer.
            if (it.Alpha <= 0.02f || !it.Interactable || Covers(it.Rect, screen) || it.Element is UiSlider || o.Transform.Root.Object.Name == "Adverts") continue;
            if (!Inside(it.Rect, screen)) yield return $"the control {o.Name} reaches off the screen";
            // A control whose object drew nothing visible has no recorded layer and is put in the
            // topmost one.
            controls.Add(new Seen(it, it.Rect, o.Name, layerOf.GetValueOrDefault(o, layer)));
        }

        var hud = battle ? e.FindObject("HUD") : null;
        foreach (var name in hud == null ? [] : HudBlocks)
        {
            var o = hud!.Transform.Find(name)?.Object;
            // Blocks already found by their own picture or label are skipped, as are those not on
            // screen now.
            if (o == null || blocks.Any(b => b.Name == name) || !Shown(o)) continue;
            var box = Rect(layout, o);
            // Rect gives null when nothing visible is drawn beneath the object, and such a block
            // cannot overlap anything.
            if (box is { } r) blocks.Add(new Seen(default, r, name, 0));
        }

        if (banner is { } strip)
        {
            // Layers are ignored here: labels and controls above a shade must keep clear of the
            // strip too.
            foreach (var t in texts.Concat(controls))
                if (Overlap(t.Rect, strip)) yield return $"{t.Name} lies under the banner";
        }

        // Starting j after i compares each pair once and never a label with itself. Labels get no
        // Related exemption, so even a parent and child label may not overlap.
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
                if (texts[i].Layer == texts[j].Layer && Overlap(texts[i].Rect, texts[j].Rect))
                    yield return $"the labels {texts[i].Name} '{Short(((UiText)texts[i].Item.Element).Text)}' and {texts[j].Name} '{Short(((UiText)texts[j].Item.Element).Text)}' overlap";
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
                if (controls[i].Layer == controls[j].Layer && Overlap(controls[i].Rect, controls[j].Rect) && !Related(controls[i], controls[j]))
                    yield return $"the controls {controls[i].Name} and {controls[j].Name} overlap";
        foreach (var t in texts)
            foreach (var c in controls)
                if (c.Layer == t.Layer && Overlap(t.Rect, c.Rect) && !Related(t, c))
                    yield return $"the label {t.Name} '{Short(((UiText)t.Item.Element).Text)}' lies over the control {c.Name}";

        // A block with both a picture and a label was added twice; keeping one entry per name
        // stops it being reported as overlapping itself.
        var shownBlocks = blocks.GroupBy(b => b.Name).Select(g => g.First()).ToList();
        for (var i = 0; i < shownBlocks.Count; i++)
            for (var j = i + 1; j < shownBlocks.Count; j++)
                if (Overlap(shownBlocks[i].Rect, shownBlocks[j].Rect))
                    yield return $"the HUD's {shownBlocks[i].Name} and {shownBlocks[j].Name} overlap";
        // The middle 40 % each way: at 1280×720 that is 512×288 starting at (384, 216).
        var centre = new ScreenRect(w * 0.3f, h * 0.3f, w * 0.4f, h * 0.4f);
        foreach (var b in shownBlocks.Where(b => b.Name == "SubscribePrompt"))
            if (Overlap(b.Rect, centre)) yield return "the studio panel lies in the middle of the play area";

        var onScreen = e.Input.OnScreen;
        if (onScreen.IsActive(e) && battle)
        {
            onScreen.Layout(w, h);
            var circles = new List<(string Name, Vector2 Centre, float Radius)>();
            // The on-screen controls are placed from the bottom-left corner, y up.
            Vector2 Down(Vector2 p) => new(p.X, h - p.Y);
            // Down flips the height to match the layout's y-down rectangles: on a 2340 px screen,
            // a centre 200 px above the bottom becomes y = 2140.
            if (onScreen.Joystick.Visible) circles.Add(("joystick", Down(onScreen.Joystick.Center), onScreen.Joystick.PixelRadius));
            foreach (var b in onScreen.Buttons)
                if (b.Visible) circles.Add((b.Name, Down(b.Center), b.PixelRadius));
            foreach (var (name, c, r) in circles)
            {
                foreach (var b in shownBlocks)
                    if (Touches(b.Rect, c, r)) yield return $"the HUD's {b.Name} lies under the on-screen {name}";
                // Only labels beneath the first shade count; those of a dialog or the death screen
                // may cover the joystick and buttons.
                foreach (var t in texts.Where(t => t.Layer == 0))
                    if (Touches(t.Rect, c, r)) yield return $"the label {t.Name} lies under the on-screen {name}";
            }
        }
    }

    /// <summary>
    /// Being a direct child of the HUD is required as well as the name, so an equally named object
    /// deeper down, or on another canvas, is not taken for a block.
    /// </summary>
    private static bool IsBlock(SceneObject o) => Array.IndexOf(HudBlocks, o.Name) >= 0 && o.Transform.Parent?.Object.Name is "HUD";

    /// <summary>
    /// An active object can still be invisible, so the walk to the root also looks for a faded
    /// group on the object itself or on any ancestor.
    /// </summary>
    private static bool Shown(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<UiGroup>() is { } g && g.Alpha <= 0.02f) return false;
        return true;
    }

    /// <summary>The laid-out rectangle of an object without a drawn element of its own: the union of what it draws.</summary>
    private static ScreenRect? Rect(UiLayout layout, SceneObject o)
    {
        // Starts as null, not as an empty rectangle, because a union with one at (0, 0) would
        // stretch the result to the screen's corner.
        ScreenRect? r = null;
        foreach (var it in layout.Items)
        {
            if (it.Alpha <= 0.02f || !IsUnder(it.Element.Object, o)) continue;
            if (it.Element is UiText { Text.Length: 0 } || it.Element is UiImage { Color.A: <= 0.02f } || it.Element is UiControl) continue;
            r = r is { } a ? Union(a, it.Rect) : it.Rect;
        }
        return r;
    }

    /// <summary>
    /// An object counts as under itself, so Related also holds for a label and a control on the
    /// same object.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == ancestor) return true;
        return false;
    }

    /// <summary>One element belongs to the other (a label on its button, a toggle's own box).</summary>
    private static bool Related(Seen a, Seen b) =>
        IsUnder(a.Item.Element.Object, b.Item.Element.Object) || IsUnder(b.Item.Element.Object, a.Item.Element.Object);

    /// <summary>Where the letters of a label are drawn inside its box.</summary>
    private static ScreenRect Ink(UiText t, ScreenRect box, float width, float height)
    {
        // In a box at x = 100 that is 200 wide, 80 px of text starts at 160 when centred, 220 when
        // right-aligned and 100 otherwise. Text wider than its box gives a start left of it when
        // centred or right-aligned, so the off-screen test still sees it.
        var x = t.Align switch
        {
            TextAlign.Center => box.X + (box.Width - width) * 0.5f,
            TextAlign.Right => box.Right - width,
            _ => box.X,
        };
        var y = t.VerticalAlign switch
        {
            TextVerticalAlign.Middle => box.Y + (box.Height - height) * 0.5f,
            TextVerticalAlign.Bottom => box.Bottom - height,
            _ => box.Y,
        };
        return new ScreenRect(x, y, width, height);
    }

    /// <summary>
    /// Half a pixel of slack keeps neighbours that merely touch, or meet with rounding error, from
    /// counting: with a right edge at 100, a rectangle starting at 99.6 is clear and one at 99
    /// overlaps.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    private static bool Inside(ScreenRect a, ScreenRect screen) =>
        a.X >= screen.X - 1f && a.Y >= screen.Y - 1f && a.Right <= screen.Right + 1f && a.Bottom <= screen.Bottom + 1f;

    private static bool Covers(ScreenRect a, ScreenRect screen) =>
        a.X <= screen.X + 1f && a.Y <= screen.Y + 1f && a.Right >= screen.Right - 1f && a.Bottom >= screen.Bottom - 1f;

    private static ScreenRect Union(ScreenRect a, ScreenRect b)
    {
        // The right and bottom edges are turned back into a width and height measured from the new
        // corner.
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    private static bool Touches(ScreenRect r, Vector2 c, float radius)
    {
        // Clamping the centre into the rectangle gives the rectangle's nearest point. With the
        // right edge at 100 and a centre level with it at 130, the distance is 30, so a radius of
        // 40 touches and one of 20 does not; a centre inside gives 0.
        var nx = Math.Clamp(c.X, r.X, r.Right);
        var ny = Math.Clamp(c.Y, r.Y, r.Bottom);
        return Vector2.Distance(new Vector2(nx, ny), c) < radius;
    }

    /// <summary>
    /// Cuts a long label after 40 characters, so that each fault stays a readable line in the
    /// report.
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

public sealed class ScreenLayoutAt1280x720Tests() : ScreenLayoutTests(1280, 720, phone: false);

public sealed class ScreenLayoutAt1920x1080Tests() : ScreenLayoutTests(1920, 1080, phone: false);

public sealed class ScreenLayoutAt800x600Tests() : ScreenLayoutTests(800, 600, phone: false);

/// <summary>A tall phone, with the on-screen controls.</summary>
public sealed class ScreenLayoutOnAPhoneTests() : ScreenLayoutTests(1080, 2340, phone: true);
