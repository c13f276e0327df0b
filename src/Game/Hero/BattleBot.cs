using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Hero;

/// <summary>
/// A scripted player that fights: it turns the view onto the nearest alien it can see, aims and fires; when
/// seized it taps left and right to get free (and now and then gives up, so the lost grab is played too);
/// after a death it presses "Respawn" or "Retry" on the death screen; in the main menu it presses "Play";
/// and for 20 s of every 100 it drops its guard and stands idle. With nothing to shoot it walks about
/// the battle area, turning back towards the middle before it reaches the edge.
/// Everything it does follows the frame count and its own seeded random stream, so runs repeat.
/// </summary>
public sealed class BattleBot : IInputSource
{
    /// <summary>How far the bot looks for aliens, and how near the edge of the area it walks before it turns back.</summary>
    public const float SightRange = 70f, RoamRadius = 55f;

    /// <summary>Every this many frames the bot stands idle for <see cref="CarelessFor"/> frames (100 s and 20 s at 60 frames a second).</summary>
    public const int CarelessEvery = 6000, CarelessFor = 1200;

    /// <summary>The main menu's button that starts a game.</summary>
    public const string PlayButton = "Play";

    /// <summary>How near an alien must be before the bot aims and fires at it.</summary>
    public const float FiringRange = 32f;

    private readonly Random _random;
    private readonly LayerMask _cover = LayerMask.Of(GameLayers.Ground, GameLayers.Scenery);
    private readonly List<Alien> _aliens = new();
    private MyPlayer? _player;
    private MyCamera? _camera;
    private EscapeTaps? _taps;
    private Alien? _target;
    private long _frame;
    private int _sceneGeneration = -1;
    private bool _givingUp;
    private bool _wasHeld;
    private long _lastTapFrame;
    private int _nextButton;
    private float _wanderTurn;

    public BattleBot(int seed = 5) => _random = new Random(seed);

    /// <summary>The alien the bot is shooting at, if any.</summary>
    public Alien? Target => _target;

    public void Sample(RawInput raw, GameEngine engine)
    {
        _frame++;
        if (_sceneGeneration != engine.Scenes.Generation || _player == null || !_player.Exists)
        {
            _sceneGeneration = engine.Scenes.Generation;
            _player = engine.FindSingle<MyPlayer>();
            _camera = engine.FindSingle<MyCamera>();
            _taps = engine.FindSingle<EscapeTaps>();
            _target = null;
        }
        var player = _player;
        if (player == null)
        {
            // Away from the battle (the menu): start a game now and then.
            if (_frame % 180 == 0 && engine.FindObject(PlayButton) != null) raw.ClickControl(PlayButton);
            return;
        }

        if (player.wasted)
        {
            PressDeathButton(raw, player);
            return;
        }
        if (player.isFocusing)
        {
            EscapeGrab(raw, engine);
            return;
        }
        _wasHeld = false;

        // Now and then the bot drops its guard for a while, as a tired player would: the aliens' beams and
        // grabs then get their turn too, so a long run plays every way the hero can be lost.
        if (_frame % CarelessEvery >= CarelessEvery - CarelessFor)
        {
            if (player.aiming && _frame % 20 == 0) raw.PressButton(InputNames.Aim);
            return;
        }

        if (_frame % 10 == 0 || (_target != null && (!_target.Exists || _target.isDead))) _target = FindTarget(engine, player);
        if (_target != null) Fight(raw, engine, player, _target);
        else Wander(raw, engine, player);
    }

    private void PressDeathButton(RawInput raw, MyPlayer player)
    {
        if (player.wastedButtons == null || !player.wastedButtons.ActiveInHierarchy || _frame % 30 != 0) return;
        raw.ClickControl(_nextButton++ % 2 == 0 ? "Respawn" : "Retry");
    }

    private void EscapeGrab(RawInput raw, GameEngine engine)
    {
        if (!_wasHeld)
        {
            _wasHeld = true;
            _givingUp = _random.Next(5) == 0;
        }
        var taps = _taps;
        if (taps == null || _frame - _lastTapFrame < 6) return;
        if (_givingUp && taps.taps >= 12) return;
        _lastTapFrame = _frame;
        raw.PressKey(taps.left ? Key.A : Key.D);
    }

    private Alien? FindTarget(GameEngine engine, MyPlayer player)
    {
        _aliens.Clear();
        engine.FindAll(_aliens);
        var eye = player.shootCenter != null ? player.shootCenter.Position : player.Transform.Position + Vector3.UnitY * 1.5f;
        Alien? best = null;
        var bestDistance = SightRange;
        foreach (var alien in _aliens)
        {
            if (alien.isDead || alien.hips == null || alien.Transform.LocalScale.X < 0.6f) continue;
            var to = alien.hips.Position - eye;
            var distance = to.Length();
            if (distance >= bestDistance || distance < 0.5f) continue;
            if (engine.Physics.Raycast(eye, to, out _, distance - 0.4f, _cover)) continue;
            best = alien;
            bestDistance = distance;
        }
        return best;
    }

    private void Fight(RawInput raw, GameEngine engine, MyPlayer player, Alien target)
    {
        var camera = _camera;
        if (camera == null || player.shootCenter == null || target.hips == null) return;
        var to = target.hips.Position - player.shootCenter.Position;
        // The gun spreads a little sideways: far aliens are walked up to before they are shot at.
        var close = to.Length() < FiringRange;
        if (player.aiming != close && _frame % 20 == 0) raw.PressButton(InputNames.Aim);
        if (!close) raw.SetAxis(InputNames.Vertical, 1f);
        var wantYaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var wantPitch = -MathF.Atan2(to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * 180f / MathF.PI;
        var yawError = SignedAngle(wantYaw - camera.yaw);
        var pitchError = wantPitch - camera.pitch;
        var perUnit = camera.mouseSensitivity > 0f ? camera.mouseSensitivity : 10f;
        // Turn a share of the error each frame, as a hand on the mouse would.
        raw.SetAxis(InputState.MouseXAxis, Math.Clamp(yawError * 0.25f, -12f, 12f) / perUnit);
        raw.SetAxis(InputState.MouseYAxis, -Math.Clamp(pitchError * 0.25f, -8f, 8f) / perUnit);
        if (player.aiming && MathF.Abs(yawError) < 4f && MathF.Abs(pitchError) < 6f) raw.HoldButton(InputNames.Shoot);
        // Keep a little distance from aliens that come close.
        if (to.Length() < 6f) raw.SetAxis(InputNames.Vertical, -1f);
    }

    private static float SignedAngle(float degrees)
    {
        var wrapped = Mathx.WrapDegrees(degrees);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    private void Wander(RawInput raw, GameEngine engine, MyPlayer player)
    {
        if (player.aiming && _frame % 20 == 0) raw.PressButton(InputNames.Aim);
        var camera = _camera;
        if (camera == null) return;
        if (_frame % 120 == 0) _wanderTurn = (float)(_random.NextDouble() * 2.0 - 1.0) * 1.2f;
        var at = player.Transform.Position;
        var turn = _wanderTurn;
        if (new Vector2(at.X, at.Z).Length() > RoamRadius)
        {
            var home = MathF.Atan2(-at.X, -at.Z) * 180f / MathF.PI;
            turn = Math.Clamp(SignedAngle(home - camera.yaw) * 0.1f, -3f, 3f);
        }
        var perUnit = camera.mouseSensitivity > 0f ? camera.mouseSensitivity : 10f;
        raw.SetAxis(InputState.MouseXAxis, turn / perUnit);
        raw.SetAxis(InputNames.Vertical, 1f);
        if (_frame % 600 < 200) raw.HoldButton(InputNames.Run);
    }
}
