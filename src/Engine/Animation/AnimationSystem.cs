/*
 * Keeps controllers in a list sorted by their Order and steps the registered, active ones on each
 * Advance call. Register and Unregister may run during that loop: they change the Registered flag
 * at once but leave the list alone, and Advance applies the pending changes in its finally block.
 * Until then Registered and InSystemList can differ.
 */
namespace Corvane.Engine;

/// <summary>
/// Advances the animation controllers of one engine once per frame, after timed sequences and before
/// late updates, in creation order. Controllers take part while they are enabled and active.
/// </summary>
public sealed class AnimationSystem
{
    private readonly GameEngine _engine;
    private readonly List<AnimationController> _controllers = new();
    private readonly List<AnimationController> _joining = new();
    private bool _advancing;
    private bool _needsCompaction;

    internal AnimationSystem(GameEngine engine) => _engine = engine;

    /// <summary>How many controllers take part in frames.</summary>
    public int ControllerCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _controllers.Count; i++) if (_controllers[i].Registered) n++;
            for (var i = 0; i < _joining.Count; i++) if (_joining[i].Registered && !_joining[i].InSystemList) n++;
            return n;
        }
    }

    internal void Register(AnimationController c)
    {
        c.Registered = true;
        // One unregistered and registered again within the same Advance is still listed, so the
        // flag alone keeps it.
        if (c.InSystemList) return;
        if (_advancing) _joining.Add(c);
        else Insert(c);
    }

    internal void Unregister(AnimationController c)
    {
        c.Registered = false;
        // One still waiting in _joining needs no removal, as the merge drops entries whose flag is
        // cleared.
        if (!c.InSystemList) return;
        if (_advancing) _needsCompaction = true;
        else
        {
            _controllers.Remove(c);
            c.InSystemList = false;
        }
    }

    private void Insert(AnimationController c)
    {
        // With orders 1, 2, 5, inserting 3 steps back past 5 and lands at index 2; equal orders go
        // after those present.
        var i = _controllers.Count;
        while (i > 0 && _controllers[i - 1].Order > c.Order) i--;
        _controllers.Insert(i, c);
        c.InSystemList = true;
    }

    /// <summary>Advances controllers, fires state-entered behaviours, writes poses, runs IK passes.</summary>
    internal void Advance()
    {
        var time = _engine.Time;
        _advancing = true;
        try
        {
            for (var i = 0; i < _controllers.Count; i++)
            {
                var c = _controllers[i];
                if (!c.Registered || !c.IsActiveAndEnabled) continue;
                c.Advance(c.UpdateMode == AnimationUpdateMode.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
            }
        }
        finally
        {
            // Runs even when a controller throws, so later calls do not keep queueing.
            _advancing = false;
            if (_needsCompaction)
            {
                _needsCompaction = false;
                // Backwards, so RemoveAt shifts only entries already checked.
                for (var i = _controllers.Count - 1; i >= 0; i--)
                {
                    if (_controllers[i].Registered) continue;
                    _controllers[i].InSystemList = false;
                    _controllers.RemoveAt(i);
                }
            }
            // The InSystemList test stops a controller queued twice from being inserted twice;
            // joiners first advance on the next call.
            for (var i = 0; i < _joining.Count; i++)
                if (_joining[i].Registered && !_joining[i].InSystemList) Insert(_joining[i]);
            _joining.Clear();
        }
    }
}
