using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>
/// Keeps the player in the battle area: inside both volumes it prompts "Kill the Aliens." for 10 s, at the edge
/// (one volume) it warns "Return to the battle.", outside both the mission is lost. It also fades in the
/// subscribe prompt 10 s after the start unless both of its buttons were pressed in some earlier game.
/// </summary>
public sealed class WarnTriggers : Component
{
    public const string KillPrompt = "Kill the <#E72F22>Aliens.";
    public const string ReturnWarning = "Return to the <#FFDE17>battle.";
    public const string LostReason = "The aliens took over the Earth.";

    public RTriggerCheck? Trigger1;
    public RTriggerCheck? Trigger2;

    /// <summary>The mission prompt line (rich text).</summary>
    public UiText? txt;

    /// <summary>The kill prompt may still show during this stay in the area.</summary>
    public bool killTheAliens;

    /// <summary>The running (or finished) prompt timer of this stay.</summary>
    public SequenceHandle? kaa;

    /// <summary>The subscribe prompt.</summary>
    public Fader? subCanvas;

    /// <summary>The last place the player stood inside the area (his start until he has been seen inside).</summary>
    public Vector3? lastInside;

    private MyPlayer? _hero;
    private Action? _backInside;

    // Where the hero stood when the volumes last tested him: the flags seen in a frame update answer for
    // that place, not for where he stands now.
    private Vector3? _tested;

    protected override void Start()
    {
        _hero = Engine.FindSingle<MyPlayer>();
        lastInside ??= _hero?.Transform.Position;
        _backInside = BackInside;
        killTheAliens = true;
        StartSequence(SubscribePrompt());
    }

    protected override void Update()
    {
        var in1 = Trigger1 != null && Trigger1.Triggered;
        var in2 = Trigger2 != null && Trigger2.Triggered;
        if (in1 && in2)
        {
            if (_tested is { } place && _hero != null && !_hero.isDead) lastInside = place;
            if (!killTheAliens)
            {
                SetText(string.Empty);
                return;
            }
            SetText(KillPrompt);
            kaa ??= StartSequence(PromptTimer());
        }
        else if (in1 || in2)
        {
            SetText(ReturnWarning);
            if (kaa != null)
            {
                kaa.Stop();
                kaa = null;
            }
            killTheAliens = true;
        }
        else
        {
            var player = Engine.FindSingle<MyPlayer>();
            if (player != null && !player.isDead)
            {
                player.WastedScreen(LostReason);
                if (lastInside is { } back) player.ComeBackAt(back, Inward(back), _backInside);
            }
        }
    }

    // The hero was put back where he last stood inside both volumes; they report it at their next physics
    // step, which may come a frame later, and until then he must not count as lost again.
    private void BackInside()
    {
        if (Trigger1 != null) Trigger1.Triggered = true;
        if (Trigger2 != null) Trigger2.Triggered = true;
    }

    /// <summary>From <paramref name="place"/> towards the middle of the area (the first volume's centre).</summary>
    private Vector3 Inward(Vector3 place)
    {
        var middle = Trigger1 != null ? Trigger1.Transform.Position : Vector3.Zero;
        return Mathx.Flat(middle - place);
    }

    /// <summary>Before the world step that updates the volumes.</summary>
    protected override void PhysicsStep()
    {
        if (_hero != null) _tested = _hero.Transform.Position;
    }

    /// <summary>The subscribe prompt's buttons: true for the "yt" one, false for the "ins" one.</summary>
    public void subButton(bool yt)
    {
        var store = Engine.Settings;
        store.SetInt(yt ? SettingsKeys.SubscribedYt : SettingsKeys.SubscribedIns, 1);
        if (store.HasKey(SettingsKeys.SubscribedYt) && store.HasKey(SettingsKeys.SubscribedIns) && subCanvas != null)
            subCanvas.Fade = true;
    }

    private void SetText(string text)
    {
        if (txt != null && txt.Text != text) txt.Text = text;
    }

    private IEnumerator<Wait> PromptTimer()
    {
        yield return Wait.Seconds(10f);
        killTheAliens = false;
    }

    private IEnumerator<Wait> SubscribePrompt()
    {
        yield return Wait.Seconds(10f);
        var store = Engine.Settings;
        if ((!store.HasKey(SettingsKeys.SubscribedYt) || !store.HasKey(SettingsKeys.SubscribedIns)) && subCanvas != null)
            subCanvas.Fade = false;
    }
}
