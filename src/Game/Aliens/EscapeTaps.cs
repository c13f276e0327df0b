using Corvane.Engine;

namespace Corvane.Game.Aliens;

/// <summary>
/// The scene's tap counter for escaping a grab: while the holding alien listens, each change of side
/// (stick past 0.25 the other way, or the key A or D going down) counts one tap. The first tap ever
/// counted is to the right; the expected side is kept between holds.
/// </summary>
public sealed class EscapeTaps : Component
{
    /// <summary>Taps are counted; set and cleared by the holding alien.</summary>
    public bool listenTaps;

    /// <summary>Taps counted in the current hold; 0 in every frame without listening.</summary>
    public int taps;

    /// <summary>The next tap must be to the left.</summary>
    public bool left;

    private float? _threshold;

    protected override void Update()
    {
        if (!listenTaps)
        {
            taps = 0;
            return;
        }
        var input = Engine.Input;
        var h = input.GetAxis(InputNames.Horizontal);
        var threshold = _threshold ??= GameTuning.Of(Engine).Grab.StickThreshold;
        if (left)
        {
            if (h < -threshold || input.GetKeyDown(Key.A))
            {
                left = false;
                taps++;
            }
        }
        else if (h > threshold || input.GetKeyDown(Key.D))
        {
            left = true;
            taps++;
        }
    }
}
