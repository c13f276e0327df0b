using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// Health, the "Wasted" death screen and the way back: beams drain health at a rate, the death screen slows
/// and greys the world and offers "Respawn" and "Retry" after 7 s of real time.
/// </summary>
public sealed partial class MyPlayer
{
    /// <summary>The reason shown when health runs out.</summary>
    public const string VaporizedReason = "Corvane was vaporized.";

    /// <summary>The scene that "Retry" (on a phone) and a failed respawn video load.</summary>

    /// <summary>The grayscale filter on the camera, found at death.</summary>
    public GrayscaleFilter? gray;

    /// <summary>The brightness filter on the camera, found at death.</summary>
    public BrightnessFilter? brights;

    /// <summary>The respawn listener and the leave listener, while the death screen's buttons wait.</summary>
    public SequenceHandle? s1, s2;

    /// <summary>Drains <paramref name="damPerSec"/> × frame time of health; the player dies when it falls below 0.</summary>
    public void TakeDamage(float damPerSec)
    {
        health -= Time.DeltaTime * damPerSec;
        if (healthBar != null) healthBar.FillAmount = health / 100f;
        if (health < 0f)
        {
            health = 0f;
            isDead = true;
            if (missionFailedInfo != null) missionFailedInfo.Text = VaporizedReason;
            wasted = true;
        }
    }

    /// <summary>Shows <paramref name="reason"/> and asks for the death screen; health is left as it is.</summary>
    public void WastedScreen(string reason)
    {
        if (missionFailedInfo != null) missionFailedInfo.Text = reason;
        wasted = true;
    }

    /// <summary>
    /// Where the next respawn puts the hero instead of the spot he died on, and the way he then faces: set by the
    /// battle area when he is lost outside it, so that coming back does not lose him again at once.
    /// </summary>
    public (Vector3 Place, Vector3 Facing, Action? Arrived)? comeBackAt;

    /// <summary>
    /// Makes the next respawn put the hero at <paramref name="place"/>, turned (and the camera with him) along
    /// <paramref name="facing"/>, and then call <paramref name="arrived"/>.
    /// </summary>
    public void ComeBackAt(Vector3 place, Vector3 facing, Action? arrived = null) => comeBackAt = (place, facing, arrived);

    /// <summary>Brings the player back with 50 hit points: on the spot, or where the battle area asked for.</summary>
    public void PlayerRespawn()
    {
        wastedButtons?.SetActive(false);
        isDead = false;
        health = GameTuning.Of(Engine).Hero.RespawnHealth;
        if (comeBackAt is { } back)
        {
            comeBackAt = null;
            PutBack(back.Place, back.Facing);
            back.Arrived?.Invoke();
        }
        if (anim != null)
        {
            anim.Play("Idle");
            anim.Play("Non");
            anim.Play("NullD");
        }
        aiming = false;
        if (brights != null)
        {
            brights.Brightness = 1f;
            brights.Enabled = false;
        }
        camControl?.anim?.CrossFade(CameraRig.StillState, 0.01f);
        if (camControl != null) camControl.Enabled = false;
        if (gray != null) gray.Enabled = false;
        if (brights != null) brights.Enabled = false;
        minimap?.SetActive(true);
        controls?.SetActive(true);
        wasted = false;
        missionFailedWS?.SetActive(false);
        Time.TimeScale = 1f;
        // The hero comes back in the burst the aliens vanish in (the first alien's own, when there is one).
        var burst = Engine.FindSingle<Alien>()?.deadParticlesYellow;
        if (burst != null) Engine.Instantiate(burst, Transform.Position, Quaternion.Identity);
        isFocusing = false;
        grab = null;
        if (camControl != null) camControl.Enabled = true;
        if (healthBar != null) healthBar.FillAmount = health / 100f;
        wastedButtons?.SetActive(false);
        s1?.Stop();
        s2?.Stop();
        CaptureCursorForPlay();
    }

    /// <summary>The death screen's buttons are up and waiting (the desktop frees the cursor for them meanwhile).</summary>
    public bool ChoosingAfterDeath => wasted && wastedButtons != null && wastedButtons.Exists && wastedButtons.ActiveSelf;

    /// <summary>On the desktop the buttons are clicked with a free, visible cursor.</summary>
    private void FreeCursorForButtons()
    {
        if (Engine.Platform.IsMobile) return;
        Engine.Input.CursorLocked = false;
        Engine.Input.CursorVisible = true;
    }

    /// <summary>Back in play the camera's cursor capture is taken up again, where the camera asks for one.</summary>
    private void CaptureCursorForPlay()
    {
        if (Engine.Platform.IsMobile || camControl == null || !camControl.lockCursor) return;
        Engine.Input.CursorLocked = true;
        Engine.Input.CursorVisible = false;
    }

    private void PutBack(Vector3 place, Vector3 facing)
    {
        var flat = Mathx.Flat(facing);
        var turn = flat.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(flat)) : Transform.Rotation;
        Transform.SetPositionAndRotation(place, turn);
        if (camControl == null || flat.LengthSquared() <= 1e-6f) return;
        // The camera turns by the shortest way, so its unbounded yaw stays near where it was.
        var yaw = Transform.EulerAngles.Y;
        camControl.yaw += Mathx.WrapDegrees(yaw - camControl.yaw + 180f) - 180f;
    }

    /// <summary>Restarts through the loading scene.</summary>
    public void LoadingScene() => Engine.Scenes.Load(SceneNames.Loading);

    /// <summary>Offers a rewarded video before a respawn on a phone; none means no video can be offered.</summary>
    public IRespawnOffer? rewardAd1;

    /// <summary>The death-screen step of the frame update: the set-up once per death, then the fades every frame.</summary>
    private void DeathScreenStep()
    {
        var realDt = Time.UnscaledDeltaTime;
        if (!wasted)
        {
            wastedOnce = true;
            if (effectWS != null)
                effectWS.Alpha = Mathx.MoveTowards(effectWS.Alpha, 0f, 6f * realDt);
            return;
        }
        if (wastedOnce) DeathSetUp();

        if (gray != null && gray.Enabled) gray.Amount = Mathx.MoveTowards(gray.Amount, 1f, 0.55f * realDt);
        if (brights != null && brights.Enabled) brights.Brightness = Mathx.MoveTowards(brights.Brightness, 1f, 0.05f * realDt);
        if (effectWS != null) effectWS.Alpha = Mathx.MoveTowards(effectWS.Alpha, 1f, 0.55f * realDt);
        Time.TimeScale = Mathx.MoveTowards(Time.TimeScale, 0.25f, 0.55f * realDt);
    }

    private void DeathSetUp()
    {
        wastedOnce = false;
        var cam = camControl;
        cam?.anim?.CrossFade(CameraRig.WastedState, 0.01f);
        if (cam != null)
        {
            gray = cam.Object.GetComponentInChildren<GrayscaleFilter>(includeInactive: true);
            brights = cam.Object.GetComponentInChildren<BrightnessFilter>(includeInactive: true);
            cam.Enabled = false;
        }
        if (gray != null) gray.Enabled = false;
        if (brights != null) brights.Enabled = false;
        minimap?.SetActive(false);
        controls?.SetActive(false);
        StartSequence(wastedNow());
        anim?.CrossFade(HeroParams.States.Death, 0.1f);
        isDead = true;
        wastedSound?.Play();
    }

    /// <summary>The death screen over time: the panel after 2 s of real time, the buttons and their listeners 5 s later.</summary>
    private IEnumerator<Wait> wastedNow()
    {
        if (camControl?.anim != null) camControl.anim.UpdateMode = AnimationUpdateMode.Scaled;
        yield return Wait.RealSeconds(2f);
        if (gray != null) gray.Enabled = true;
        if (brights != null)
        {
            brights.Enabled = true;
            brights.Brightness = 1.15f;
        }
        missionFailedWS?.SetActive(true);
        yield return Wait.RealSeconds(5f);
        wastedButtons?.SetActive(true);
        FreeCursorForButtons();
        s1 = StartSequence(playerRespawnListener());
        s2 = StartSequence(playerLeaveListener());
    }

    private IEnumerator<Wait> playerRespawnListener()
    {
        yield return Wait.Until(_respawnReleased ??= () => Engine.Input.GetButtonUp(InputNames.Respawn));
        if (Engine.Platform.IsMobile)
        {
            if (rewardAd1 != null) rewardAd1.Rewarded();
            else Engine.Log.Warn("Respawn: no rewarded video can be offered in this build; use Retry.");
        }
        else PlayerRespawn();
    }

    private IEnumerator<Wait> playerLeaveListener()
    {
        yield return Wait.Until(_retryReleased ??= () => Engine.Input.GetButtonUp(InputNames.Retry));
        wastedButtons?.SetActive(false);
        if (Engine.Platform.IsMobile) LoadingScene();
        else PlayerRespawn();
    }

    private Func<bool>? _respawnReleased, _retryReleased;
}

/// <summary>A rewarded video that, once watched, brings the dead player back (and otherwise restarts the level).</summary>
public interface IRespawnOffer
{
    /// <summary>Asks for a video; its outcome later calls <see cref="MyPlayer.PlayerRespawn"/> or <see cref="MyPlayer.LoadingScene"/>.</summary>
    void Rewarded();
}
