/*
 * Moves the controller on by one frame and turns its layers' states into bone transforms. Advance
 * is the entry point: it binds the rig on first use, moves state times and transitions, fires
 * behaviours, writes the pose and then runs IK on the result. Each driven transform owns a
 * channel, an index shared by all the rest, working and accumulator arrays, and ChannelsOf
 * translates a clip's curves into such indices. WritePose starts from the rest pose and lets
 * BlendLayer apply the layers in index order, so each blends over what the layers beneath it left.
 * Cached clip maps hold channel numbers, so they must be dropped whenever the channels are
 * renumbered or a bone is bound anew.
 */
using System.Collections.Immutable;
using System.Numerics;

namespace Corvane.Engine;

// The frame work of the controller: time, transitions, entered behaviours, the pose and IK.
public sealed partial class AnimationController
{
    private bool _rigBuilt;
    /// <summary>
    /// Makes AddChannel repeatable: two bones or curves that lead to the same transform get the
    /// same channel.
    /// </summary>
    private readonly Dictionary<Transform, int> _channelOf = new();
    private readonly Dictionary<AnimationClip, int[]> _clipChannels = new();
    private readonly List<ClipWeight> _clips = new();
    private Transform[] _chTransform = new Transform[24];
    private Vector3[] _restPosition = new Vector3[24];
    private Quaternion[] _restRotation = new Quaternion[24];
    private Vector3[] _position = new Vector3[24];
    private Quaternion[] _rotation = new Quaternion[24];
    /// <summary>
    /// Weighted sums for the layer being blended, cleared at the start of each BlendLayer pass; the
    /// weight arrays tell how much of the layer reached each channel.
    /// </summary>
    private Quaternion[] _accRotation = new Quaternion[24];
    private Vector3[] _accPosition = new Vector3[24];
    private float[] _accRotationWeight = new float[24];
    private float[] _accPositionWeight = new float[24];
    /// <summary>
    /// Channels in use; array entries from here on are spare room.
    /// </summary>
    private int _channels;
    // The clips sampled last with the bones they drive, found by reference before the dictionary is asked (clips are
    // often shared by many rigs, so the answer is kept on this side).
    private readonly AnimationClip?[] _recentClips = new AnimationClip?[12];
    private readonly int[]?[] _recentChannels = new int[]?[12];
    private int _recentClipNext;

    private void EnsureRig()
    {
        if (_rigBuilt) return;
        // Set before the work, because ChannelsOf below calls GetBoneTransform, which calls this
        // method again; with the flag still false that would recurse without end.
        _rigBuilt = true;
        var root = Object.Transform;
        for (var i = 0; i < BoneCount; i++)
        {
            // The loop index is cast to the enum, so the bones' values must run from 0 without
            // gaps. A bone bound by hand is not searched for by name.
            if (!_boundByHand[i]) _bones[i] = root.FindDeep(((HumanBone)i).ToString());
            if (_bones[i] is { } t) AddChannel(t);
        }
        // Find every clip's bones and every mask now, so that the first frame a layer or state plays allocates nothing.
        var clips = new List<AnimationClip>();
        for (var l = 0; l < _layers.Count; l++)
        {
            var layer = _layers[l];
            if (layer.Mask != null) layer.ResolvedMask ??= layer.Mask.Resolve(this);
            var states = layer.States;
            for (var s = 0; s < states.Count; s++) states[s].Motion?.AddClips(clips);
        }
        for (var c = 0; c < clips.Count; c++) ChannelsOf(clips[c]);
    }

    /// <summary>
    /// Gives a transform its channel and takes its current local pose as the rest pose. A transform
    /// that already has a channel keeps the rest pose taken first.
    /// </summary>
    private int AddChannel(Transform t)
    {
        if (_channelOf.TryGetValue(t, out var existing)) return existing;
        if (_channels == _chTransform.Length)
        {
            // The arrays share one index, so all of them must grow together, from 24 to 48 and so
            // on; a new per-channel array has to be added here too.
            var n = _channels * 2;
            Array.Resize(ref _chTransform, n);
            Array.Resize(ref _restPosition, n);
            Array.Resize(ref _restRotation, n);
            Array.Resize(ref _position, n);
            Array.Resize(ref _rotation, n);
            Array.Resize(ref _accRotation, n);
            Array.Resize(ref _accPosition, n);
            Array.Resize(ref _accRotationWeight, n);
            Array.Resize(ref _accPositionWeight, n);
        }
        var i = _channels++;
        _chTransform[i] = t;
        _restPosition[i] = t.LocalPosition;
        _restRotation[i] = t.LocalRotation;
        _position[i] = _restPosition[i];
        _rotation[i] = _restRotation[i];
        _channelOf.Add(t, i);
        return i;
    }

    // The working pose back at rest, as a rig that has just been found has it.
    private void ResetPoseBuffers()
    {
        // Only the buffers change here; the transforms keep their pose until the next WritePose.
        Array.Copy(_restPosition, _position, _channels);
        Array.Copy(_restRotation, _rotation, _channels);
        _clips.Clear();
    }

    /// <summary>
    /// Numbering starts again at 0 after this, so maps found earlier point at wrong channels: call
    /// ForgetBindings before any clip is sampled, as RebindRig does.
    /// </summary>
    private void ClearChannels()
    {
        Array.Clear(_chTransform, 0, _channels);
        _channels = 0;
        _channelOf.Clear();
    }

    /// <summary>
    /// Drops what was derived from the bone bindings, so that masks and clip maps are worked out
    /// again on next use. The channels and their rest poses stay.
    /// </summary>
    private void ForgetBindings()
    {
        Array.Clear(_recentClips);
        Array.Clear(_recentChannels);
        _clipChannels.Clear();
        for (var i = 0; i < _layers.Count; i++) _layers[i].ResolvedMask = null;
    }

    // The bone each curve of a clip drives on this rig (−1 where the rig lacks it); found once per clip.
    private int[] ChannelsOf(AnimationClip clip)
    {
        var recent = _recentClips;
        for (var i = 0; i < recent.Length; i++)
            if (ReferenceEquals(recent[i], clip)) return _recentChannels[i]!;
        if (_clipChannels.TryGetValue(clip, out var map)) return Remember(clip, map);
        var curves = clip.Curves;
        // Entry j belongs to curve j. A clip adds curves only at the end of its list, so existing
        // entries keep matching.
        map = new int[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            // Humanoid curves go through GetBoneTransform so that bones bound by hand count; the
            // others are looked up by object name.
            var t = c.Bone is { } b ? GetBoneTransform(b) : FindRigObject(c.BoneName!);
            map[i] = t == null ? -1 : AddChannel(t);
        }
        _clipChannels.Add(clip, map);
        return Remember(clip, map);
    }

    private int[] Remember(AnimationClip clip, int[] map)
    {
        // Overwrites the slot filled longest ago. The dictionary still holds the map, so a clip
        // pushed out costs only a hash look-up.
        _recentClips[_recentClipNext] = clip;
        _recentChannels[_recentClipNext] = map;
        _recentClipNext = (_recentClipNext + 1) % _recentClips.Length;
        return map;
    }

    /// <summary>One frame of this controller: time, transitions, entered behaviours, pose, IK.</summary>
    internal void Advance(float frameTime)
    {
        EnsureRig();
        var dt = frameTime * _speed;
        for (var i = 0; i < _layers.Count; i++)
        {
            EnsureStarted(_layers[i]);
            AdvanceLayer(_layers[i], dt);
        }
        // Runs after all layers have moved and before the pose is written, so a state played by a
        // behaviour already shows in this frame.
        FireEntered();
        WritePose();
        RunIk();
    }

    private void AdvanceLayer(AnimationLayer l, float dt)
    {
        var current = l.Current;
        if (current == null) return;
        // State time counts passes, not seconds: 0.5 s at speed 1 in a state 2 s long adds 0.25.
        // The lower bound keeps a zero length from dividing by zero.
        l.CurrentTime += dt * current.Speed / MathF.Max(current.LengthFor(this), 1e-4f);
        if (l.Next is { } next)
        {
            l.NextTime += dt * next.Speed / MathF.Max(next.LengthFor(this), 1e-4f);
            l.FadeElapsed += dt;
            // Transitions are not looked at while a fade still runs.
            if (l.FadeElapsed < l.FadeDuration) return;
            // The fade is over: the next state takes over with the time it has already reached,
            // and its own transitions are tried in this same frame. It was queued as entered when
            // the fade began, so it is not queued again.
            l.Current = next;
            l.CurrentTime = l.NextTime;
            l.Next = null;
            current = next;
        }
        var transitions = current.Transitions;
        // List order is priority: the first transition that may leave, and leads to another
        // existing state, wins.
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (!t.CanLeave(this, l.CurrentTime)) continue;
            if (l.FindState(t.To) is not { } to)
            {
                if (_warnedStates.Add(t.To)) Log($"has a transition from '{current.Name}' to a state '{t.To}' that layer {l.Index} lacks.");
                continue;
            }
            if (to == current) continue;
            BeginFade(l, to, t.Duration, 0f);
            return;
        }
    }

    private void FireEntered()
    {
        // Behaviours may play states themselves; those entries fire in this pass too, up to a bound.
        var fired = 0;
        try
        {
            // The count is read afresh each round, so entries added by a behaviour are picked up.
            // The bound stops two states that keep playing each other from looping forever.
            while (fired < _entered.Count && fired < 64)
            {
                var (state, layerIndex) = _entered[fired++];
                var behaviours = state.Behaviours;
                if (behaviours.Count == 0) continue;
                var l = _layers[layerIndex];
                // A later play may have replaced the state before its entry fires; it then reports
                // time 0.
                var time = l.Current == state ? l.CurrentTime : l.Next == state ? l.NextTime : 0f;
                var info = Info(state, time);
                for (var i = 0; i < behaviours.Count; i++)
                {
                    // Caught per behaviour, so one that throws does not keep the others from being
                    // told.
                    try { behaviours[i].StateEntered(this, info, layerIndex); }
                    catch (Exception e) { Engine.ReportHookError(this, "state entered", e); }
                }
            }
        }
        finally
        {
            if (fired >= _entered.Count) _entered.Clear();
            else _entered.RemoveRange(0, fired);
        }
    }

    private void WritePose()
    {
        var n = _channels;
        Array.Copy(_restPosition, _position, n);
        Array.Copy(_restRotation, _rotation, n);
        for (var i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.Weight <= 0f || l.Current == null) continue;
            _clips.Clear();
            var fade = l.FadeProgress;
            // The two states share the layer by fade progress: at 0.25 the current one weighs 0.75
            // and the next 0.25.
            l.Current.Motion?.Collect(this, 1f - fade, l.CurrentTime, _clips);
            if (l.Next != null) l.Next.Motion?.Collect(this, fade, l.NextTime, _clips);
            if (_clips.Count > 0) BlendLayer(l);
        }
        // Reads the count again instead of using n, since BlendLayer may have added channels;
        // AddChannel has already put those at rest.
        for (var c = 0; c < _channels; c++)
        {
            var t = _chTransform[c];
            if (t.Exists) t.SetLocalPositionAndRotation(_position[c], _rotation[c]);
        }
    }

    private void BlendLayer(AnimationLayer l)
    {
        // Bones a clip names are found the first time it plays; find them before sizing the pass.
        for (var k = 0; k < _clips.Count; k++) ChannelsOf(_clips[k].Clip);
        // Taken only after the loop above, which can add channels and replace the arrays.
        var n = _channels;
        var additive = l.Blending == LayerBlending.Additive;
        HashSet<Transform>? mask = null;
        if (l.Mask != null) mask = l.ResolvedMask ??= l.Mask.Resolve(this);
        Array.Clear(_accRotation, 0, n);
        Array.Clear(_accPosition, 0, n);
        Array.Clear(_accRotationWeight, 0, n);
        Array.Clear(_accPositionWeight, 0, n);

        for (var k = 0; k < _clips.Count; k++)
        {
            var (clip, w, normalizedTime) = _clips[k];
            var map = ChannelsOf(clip);
            var curves = clip.Curves;
            var time = clip.LocalTime(normalizedTime);
            // Keys found once for the whole clip when its bones share their key times.
            var a = 0;
            var b = 0;
            var f = 0f;
            // When the curves differ in key times nothing is searched here, a, b and f stay 0
            // unused, and each curve finds its own keys below.
            clip.SharedRotationTimes?.FindRotationKeys(time, clip.Length, clip.Loop, out a, out b, out f);
            var shared = clip.SharedRotationTimes != null;
            for (var j = 0; j < map.Length; j++)
            {
                var c = map[j];
                if (c < 0 || mask != null && !mask.Contains(_chTransform[c])) continue;
                var curve = curves[j];
                if (curve.HasRotation)
                {
                    var q = shared ? curve.RotationBetween(a, b, f) : curve.SampleRotation(time, clip.Length, clip.Loop);
                    // The turn away from rest, in the bone's own space: rest at 10° and a key at
                    // 30° about the same axis give 20°, which is later applied on top of the pose
                    // beneath.
                    if (additive) q = Quaternion.Inverse(_restRotation[c]) * q;
                    var reference = additive ? Quaternion.Identity : _rotation[c];
                    // q and -q are the same rotation, but summed with opposite signs they would
                    // cancel out; all are brought to the side of the reference that fills the
                    // missing share below.
                    if (Quaternion.Dot(q, reference) < 0f) q = -q;
                    _accRotation[c] += q * w;
                    _accRotationWeight[c] += w;
                }
                if (curve.HasPosition)
                {
                    var p = curve.SamplePosition(time, clip.Length, clip.Loop);
                    if (additive) p -= _restPosition[c];
                    _accPosition[c] += p * w;
                    _accPositionWeight[c] += w;
                }
            }
        }

        // State weights add up to 1; whatever share no clip gave a bone keeps the pose beneath.
        var layerWeight = l.Weight;
        for (var c = 0; c < n; c++)
        {
            var wr = _accRotationWeight[c];
            if (wr > 0f)
            {
                var rest = MathF.Max(0f, 1f - wr);
                if (additive)
                {
                    // The missing share is filled with no turn at all, so a clip at weight 0.5
                    // adds about half its offset.
                    var delta = Quaternion.Normalize(_accRotation[c] + Quaternion.Identity * rest);
                    _rotation[c] = Quaternion.Normalize(_rotation[c] * Mathx.Nlerp(Quaternion.Identity, delta, layerWeight));
                }
                else
                {
                    var below = _rotation[c];
                    var pose = Quaternion.Normalize(_accRotation[c] + below * rest);
                    _rotation[c] = Mathx.Nlerp(below, pose, layerWeight);
                }
            }
            var wp = _accPositionWeight[c];
            if (wp > 0f)
            {
                if (additive) _position[c] += _accPosition[c] * layerWeight;
                else
                {
                    var below = _position[c];
                    // Example: 2 beneath and a clip at 4 with weight 0.5 give 2 + 2 * 0.5 = 3; a
                    // layer weight of 0.5 then lands on 2.5.
                    var pose = _accPosition[c] + below * MathF.Max(0f, 1f - wp);
                    _position[c] = below + (pose - below) * layerWeight;
                }
            }
        }
    }

    /// <summary>
    /// Row g serves _goals[g], which is indexed by IkGoal, so the rows must stay in the order of
    /// that enum's values.
    /// </summary>
    private static readonly ImmutableArray<(HumanBone Upper, HumanBone Lower, HumanBone End)> Limbs =
    [
        (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
        (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
        (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
    ];

    private void RunIk()
    {
        var any = false;
        for (var i = 0; i < _layers.Count; i++)
        {
            if (!_layers[i].IkPass) continue;
            // Cleared once, before the first IK pass, so that goals set by one layer's pass
            // survive into the next layer's.
            if (!any)
            {
                // Goals count only for the frame whose IK pass sets them.
                for (var g = 0; g < _goals.Length; g++)
                {
                    _goals[g].PositionWeight = 0f;
                    _goals[g].RotationWeight = 0f;
                }
                any = true;
            }
            Engine.IkPassFor(Object, i);
            // The pass runs game code that may switch this controller off; the goals are then left
            // unsolved.
            if (!IsActiveAndEnabled) return;
        }
        if (!any) return;
        for (var g = 0; g < _goals.Length; g++)
        {
            ref var goal = ref _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            var (u, m, e) = Limbs[g];
            var upper = _bones[(int)u];
            var lower = _bones[(int)m];
            var end = _bones[(int)e];
            if (upper == null || lower == null || end == null) continue;
            TwoBoneIk.Solve(upper, lower, end, goal.Position, goal.PositionWeight);
            // Turned last, starting from the rotation the limb end has after the solve.
            if (goal.RotationWeight > 0f) end.Rotation = Mathx.Nlerp(end.Rotation, goal.Rotation, goal.RotationWeight);
        }
    }
}
