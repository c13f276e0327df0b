using Corvane.Engine;

namespace Corvane.Game.Content;

/// <summary>
/// The sounds of the play scene, synthesised once per scene: the hero's footsteps and voice, the
/// spinning-barrel gun, and a few short one-shots (shell clinks, impacts, the death sting).
/// </summary>
public sealed class GameSounds
{
    private GameSounds(SoundSynth synth)
    {
        Footsteps = StretchedSteps(SoundRecipes.Footsteps(synth), 1.65f);
        StartComments = [SoundRecipes.Murmur(synth, 1), SoundRecipes.Murmur(synth, 2), SoundRecipes.Murmur(synth, 3)];
        AttackComments = [SoundRecipes.Murmur(synth, 4), SoundRecipes.Murmur(synth, 5)];
        FocusComments = [SoundRecipes.Murmur(synth, 6), SoundRecipes.Murmur(synth, 7)];
        GunStart = SoundRecipes.GunStart(synth);
        GunLoop = SoundRecipes.GunLoop(synth);
        GunEnd = SoundRecipes.GunEnd(synth);
        Shot = SoundRecipes.Shot(synth);
        ShellClinks =
        [
            synth.Tone("shellClink1", 2300f, 0.12f, Waveform.Triangle, Envelope.Hit(0.1f), 0.25f),
            synth.Tone("shellClink2", 2750f, 0.1f, Waveform.Triangle, Envelope.Hit(0.08f), 0.22f),
            synth.Tone("shellClink3", 1950f, 0.14f, Waveform.Triangle, Envelope.Hit(0.12f), 0.2f),
        ];
        Impacts =
        [
            synth.FilteredNoise("impactDirt", 0.18f, 120f, 1600f, Envelope.Hit(0.16f), 0.5f),
            synth.FilteredNoise("impactStone", 0.12f, 900f, 5200f, Envelope.Hit(0.1f), 0.4f),
        ];
        Splash = synth.FilteredNoise("splash", 0.35f, 400f, 3800f, new Envelope(0.01f, 0.3f, 0f, 0f), 0.4f);
        WastedSting = synth.Chirp("wasted", 330f, 82f, 1.6f, Waveform.Saw, new Envelope(0.02f, 1.5f, 0f, 0f), 0.35f);
    }

    /// <summary>Makes the scene's sounds; the same seed always gives the same samples.</summary>
    public static GameSounds Create(int seed = 7) => new(new SoundSynth(22050, seed));

    /// <summary>Two steps made to loop; at the footstep emitter's top pitch they fall in step with the walk.</summary>
    public AudioClip Footsteps { get; }

    /// <summary>Murmured comments at the start of a level.</summary>
    public AudioClip[] StartComments { get; }

    /// <summary>Murmured comments after hitting an alien.</summary>
    public AudioClip[] AttackComments { get; }

    /// <summary>Murmured comments when an alien grabs the hero.</summary>
    public AudioClip[] FocusComments { get; }

    public AudioClip GunStart { get; }
    public AudioClip GunLoop { get; }
    public AudioClip GunEnd { get; }
    public AudioClip Shot { get; }

    /// <summary>Spent cases landing.</summary>
    public AudioClip[] ShellClinks { get; }

    /// <summary>Bullets striking earth and stone.</summary>
    public AudioClip[] Impacts { get; }

    /// <summary>A bullet striking water.</summary>
    public AudioClip Splash { get; }

    /// <summary>The falling sting of the death screen.</summary>
    public AudioClip WastedSting { get; }

    // The two steps of the source loop, spread over a longer loop: the footstep pitch follows the
    // hero's speed (about 3 at a walk), so the loop is written for that pitch.
    private static AudioClip StretchedSteps(AudioClip steps, float seconds)
    {
        var src = steps.Samples;
        var channels = steps.Channels;
        var half = src.Length / channels / 2;
        var frames = (int)(seconds * steps.SampleRate);
        var outBuffer = new float[frames * channels];
        var second = frames / 2;
        for (var i = 0; i < half * channels && i < outBuffer.Length; i++)
        {
            outBuffer[i] = src[i];
            var j = second * channels + i;
            if (j < outBuffer.Length) outBuffer[j] = src[half * channels + i];
        }
        return new AudioClip("footstepsLoop", outBuffer, channels, steps.SampleRate);
    }
}
