using System.Globalization;
using System.Text;

namespace Corvane.Engine;

/// <summary>Where a replay first went another way than its recording: the frame, the parts that differ and a message that says how.</summary>
public sealed record ReplayMismatch(long Frame, IReadOnlyList<string> Parts, string Message);

/// <summary>
/// Plays a recording back into an engine made from its header: it stands in for every input source, hands the
/// host each frame's recorded frame time and compares the engine's fingerprint with every recorded one. The
/// first difference stops the replay and is kept in <see cref="Mismatch"/>.
/// </summary>
/// <remarks>The host loop is <c>while (player.NextFrame(out var dt)) engine.RunFrame(dt); player.Finish();</c>.</remarks>
public sealed class ReplayPlayer : IInputSource
{
    private readonly ReplayRecording _recording;
    private readonly GameEngine _engine;
    private readonly RawInputTrack _track = new();
    private readonly StateProbe _expected = new();
    private readonly StateProbe _actual = new();
    private readonly ReplaySource? _frames;
    private ReplayCursor _cursor;
    private float _frameTime = 1f / 60f;
    private bool _fingerprintDue;
    private long _fingerprintFrame;
    private bool _ended;
    private double _elapsed;
    private double _elapsedBeforeFrame;

    public ReplayPlayer(ReplayRecording recording, GameEngine engine)
    {
        _recording = recording;
        _engine = engine;
        _frames = recording.OpenFrames(out var problem);
        if (_frames != null) _cursor = new ReplayCursor(_frames);
        else Mismatch = new ReplayMismatch(0, [], problem!);
        engine.Input.SoleSource = this;
    }

    /// <summary>Frames handed out so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Frames the recording holds.</summary>
    public long Frames => _recording.Frames;

    /// <summary>Recorded fingerprints that matched so far.</summary>
    public int FingerprintsMatched { get; private set; }

    /// <summary>The last fingerprint that matched, all parts in one number.</summary>
    public ulong LastFingerprint { get; private set; }

    /// <summary>The first difference from the recording, or none.</summary>
    public ReplayMismatch? Mismatch { get; private set; }

    /// <summary>
    /// Readies the next frame: its recorded frame time, screen size and input settings. False at the end of the
    /// recording or once a difference was found.
    /// </summary>
    public bool NextFrame(out float frameTime)
    {
        frameTime = _frameTime;
        if (_ended || Mismatch != null) return false;
        try
        {
            return ReadFrame(out frameTime);
        }
        catch (Exception e) when (e is ReplayCutShort or ReplayBadData or IOException)
        {
            // The records were checked when the file was loaded: here they can only differ from the checked ones.
            Mismatch = new ReplayMismatch(Frame, [], $"The replay file changed while it played, after frame {Frame}.");
            _frames?.Close();
            return false;
        }
    }

    private bool ReadFrame(out float frameTime)
    {
        frameTime = _frameTime;
        while (true)
        {
            var tag = _cursor.Byte();
            switch (tag)
            {
                case ReplayFormat.EndTag:
                    _ended = true;
                    _frames?.Close();
                    return false;
                case ReplayFormat.FingerprintTag:
                    _fingerprintFrame = ReplayRecording.ReadFingerprint(ref _cursor, _expected);
                    _fingerprintDue = true;
                    break;
                case ReplayFormat.MarkTag:
                    _cursor.UInt();
                    break;
                default:
                    var t = ReplayRecording.ReadFrame(ref _cursor, tag, _track);
                    if (!float.IsNaN(t)) _frameTime = t;
                    _track.ApplySetup(_engine);
                    _elapsedBeforeFrame = _elapsed;
                    _elapsed += Math.Min(_frameTime, _engine.Time.MaxDeltaTime);
                    Frame++;
                    frameTime = _frameTime;
                    return true;
            }
        }
    }

    /// <summary>
    /// Checks the fingerprint recorded after the last frame once every frame ran; true when the replay matched its
    /// recording as far as it went (a replay stopped early has no last fingerprint to check).
    /// </summary>
    public bool Finish()
    {
        if (Mismatch != null || !_ended) return Mismatch == null;
        _elapsedBeforeFrame = _elapsed;
        if (_fingerprintDue) Check();
        return Mismatch == null;
    }

    void IInputSource.Sample(RawInput input, GameEngine engine)
    {
        if (_fingerprintDue) Check();
        _track.WriteTo(input);
    }

    private void Check()
    {
        _fingerprintDue = false;
        _engine.Fingerprint.Take(_engine, _actual);
        var differs = _actual.PartCount != _expected.PartCount;
        for (var i = 0; i < _expected.PartCount && !differs; i++) differs = !SamePart(i);
        if (!differs)
        {
            FingerprintsMatched++;
            LastFingerprint = _actual.Combined();
            return;
        }
        Mismatch = Describe();
    }

    private bool SamePart(int i) =>
        i < _actual.PartCount && _actual.Labels[i] == _expected.Labels[i] && _actual.Hashes[i] == _expected.Hashes[i] && _actual.Counts[i] == _expected.Counts[i];

    private ReplayMismatch Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        var sb = new StringBuilder();
        // The fingerprint taken at the start of a frame describes the state the frame before left.
        var frame = _fingerprintFrame;
        sb.Append(c, $"The replay differs from its recording after frame {frame} ({_elapsedBeforeFrame:0.00} s): ");
        var n = Math.Max(_actual.PartCount, _expected.PartCount);
        for (var i = 0; i < n; i++)
        {
            if (i < _expected.PartCount && i < _actual.PartCount && SamePart(i)) continue;
            var label = i < _expected.PartCount ? _expected.Labels[i] : _actual.Labels[i];
            parts.Add(label);
            if (parts.Count > 1) sb.Append("; ");
            sb.Append(label).Append(" recorded ").Append(Values(_expected, i, label)).Append(", replayed ").Append(Values(_actual, i, label));
        }
        return new ReplayMismatch(frame, parts, sb.Append('.').ToString());
    }

    private static string Values(StateProbe p, int i, string label)
    {
        if (i >= p.PartCount || p.Labels[i] != label) return "nothing";
        var c = CultureInfo.InvariantCulture;
        var kept = Math.Min(p.Counts[i], StateProbe.KeptValues);
        var sb = new StringBuilder("(");
        for (var k = 0; k < kept; k++)
        {
            if (k > 0) sb.Append(", ");
            sb.Append(p.Values[i * StateProbe.KeptValues + k].ToString("G7", c));
        }
        if (p.Counts[i] > kept) sb.Append(c, $", ... {p.Counts[i]} values, hash {p.Hashes[i]:X16}");
        return sb.Append(')').ToString();
    }
}
