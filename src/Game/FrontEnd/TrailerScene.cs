using Corvane.Engine;

namespace Corvane.Game.FrontEnd;

/// <summary>The trailer character puts his phone away and draws his gun: "PhoneOut" at 1.3 s, the phone gone at 2.3 s, "Gun" at 2.4 s, the gun in hand at 2.8 s.</summary>
public sealed class TrailerScene : Component
{
    /// <summary>The trailer character's animation controller.</summary>
    public AnimationController? player;

    /// <summary>The phone in the character's hand.</summary>
    public SceneObject? phone;

    /// <summary>The gun.</summary>
    public SceneObject? gun;

    /// <summary>Starts the scripted moves.</summary>
    protected override void Start() => StartSequence(Moves());

    private IEnumerator<Wait> Moves()
    {
        yield return Wait.Seconds(1.3f);
        player!.CrossFade("PhoneOut", 0.04f);
        yield return Wait.Seconds(1f);
        phone!.SetActive(false);
        yield return Wait.Seconds(0.1f);
        player.CrossFade("Gun", 0.3f);
        yield return Wait.Seconds(0.4f);
        gun!.SetActive(true);
    }
}
