namespace Corvane.Engine;

/// <summary>What an animation state plays: a clip, or a blend tree that mixes clips by parameters.</summary>
public abstract class Motion
{
    /// <summary>Adds the clips this motion plays, with their share of <paramref name="weight"/>, to <paramref name="into"/>.</summary>
    internal abstract void Collect(AnimationController controller, float weight, float normalizedTime, List<ClipWeight> into);

    /// <summary>Seconds of one pass with the controller's current parameters.</summary>
    internal abstract float LengthFor(AnimationController controller);

    /// <summary>Every clip this motion can play, however its parameters stand.</summary>
    internal abstract void AddClips(List<AnimationClip> into);
}

/// <summary>One clip to sample, its blend weight and the normalised time it is sampled at.</summary>
internal readonly record struct ClipWeight(AnimationClip Clip, float Weight, float NormalizedTime);
