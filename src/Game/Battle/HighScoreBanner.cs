using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Battle;

/// <summary>
/// The "NEW HIGH SCORE!" banner at the top of the play screen. Its object carries the animation
/// controller (state "Hidden" by default; playing "HighScore" pops the banner in, holds it and fades it
/// out) and the audio emitter of the fanfare, so the spawner plays both on one object. The clip moves a
/// hidden pose object under the banner; <see cref="HighScoreBanner"/> turns that pose into the banner's
/// opacity and size.
/// </summary>
public sealed class HighScoreBanner : Component
{
    public const string ObjectName = "HighScoreBanner";
    public const string StateName = "HighScore";
    public const string PoseName = "BannerPose";

    /// <summary>Seconds the banner stays up, popping in and fading out included.</summary>
    public const float ShowSeconds = 3f;

    private static readonly Vector2 BaseSize = new(620f, 90f);

    private Transform? _pose;
    private UiGroup? _group;
    private UiRect? _rect;

    /// <summary>Builds the banner under <paramref name="canvas"/> with <paramref name="fanfare"/> on its emitter.</summary>
    public static SceneObject Build(SceneObject canvas, AudioClip fanfare)
    {
        var o = canvas.CreateChild(ObjectName);
        o.Layer = Layers.UI;
        o.AddComponent<UiRect>().Place(UiRect.Anchor.Top, new Vector2(0f, 120f), BaseSize);
        o.AddComponent<UiGroup>().Alpha = 0f;

        var text = o.CreateChild("Text");
        text.AddComponent<UiRect>().Fill();
        var label = text.AddComponent<UiText>();
        LiveText.Bind(label, GameTexts.NewHighScore);
        label.FontSize = 58f;
        label.Bold = true;
        label.Align = TextAlign.Center;
        label.VerticalAlign = TextVerticalAlign.Middle;

        var pose = o.CreateChild(PoseName);
        pose.Transform.LocalPosition = new Vector3(0f, 1f, 0f);

        var anim = o.AddComponent<AnimationController>();
        var layer = anim.AddLayer("Base");
        layer.DefaultState = layer.AddState("Hidden", new AnimationClip("BannerHidden", 1f).KeyPosition(PoseName, 0f, new Vector3(0f, 1f, 0f)));
        // Pose x is the opacity, y the size factor.
        var show = new AnimationClip("BannerHighScore", ShowSeconds, loop: false)
            .KeyPosition(PoseName, 0f, new Vector3(0f, 1.8f, 0f))
            .KeyPosition(PoseName, 0.18f, new Vector3(1f, 0.92f, 0f))
            .KeyPosition(PoseName, 0.3f, new Vector3(1f, 1.05f, 0f))
            .KeyPosition(PoseName, 0.42f, new Vector3(1f, 1f, 0f))
            .KeyPosition(PoseName, 2.4f, new Vector3(1f, 1f, 0f))
            .KeyPosition(PoseName, ShowSeconds, new Vector3(0f, 0.9f, 0f));
        layer.AddState(StateName, show).AddTransition("Hidden", 0.01f).AtExitTime(1f);

        var emitter = o.AddComponent<AudioEmitter>();
        emitter.Clip = fanfare;
        emitter.Volume = 0.6f;
        o.AddComponent<HighScoreBanner>();
        return o;
    }

    protected override void Start()
    {
        _pose = Transform.Find(PoseName);
        _group = GetComponent<UiGroup>();
        _rect = GetComponent<UiRect>();
    }

    protected override void LateUpdate()
    {
        if (_pose == null || _group == null || _rect == null) return;
        var p = _pose.LocalPosition;
        _group.Alpha = Mathx.Clamp01(p.X);
        _rect.Size = BaseSize * MathF.Max(0.1f, p.Y);
    }
}
