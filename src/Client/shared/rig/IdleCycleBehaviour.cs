using System.Collections;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// A house figure's idle routine between commands, and the one completion listener its episodes use.
/// The listener goes whenever the routine stops or is replaced: left behind, it would replay an
/// episode over the next command's animation.
/// </summary>
public abstract class IdleCycleBehaviour : Behaviour
{
    public Routine? CurrCoroutine;

    private Action<TrackEntry>? _listener;
    private AnimationState? _listenerState;

    // The figure plays an episode every half minute or so for as long as the house is shown: the wait
    // between them and the episode itself are kept and played again rather than made anew each time.
    private Episode? _episode;

    /// <summary>The wait between episodes, set before each yield (the routine reads it when it is yielded).</summary>
    protected WaitSeconds Pause { get; } = new(0);

    /// <summary>Whether an episode listener is attached (for tests of the routine's hygiene).</summary>
    public bool IsListening => _listener != null;

    public void StartRandomAnim(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        StopCurrCoroutine();
        // Nothing keeps a figure's entries once they leave its track (the house page's one-shot listener
        // goes in its own completion), so the state may hand them out again.
        state.ReuseEntries = true;
        CurrCoroutine = StartRoutine(IdleCycle(state));
    }

    public void StopCurrCoroutine()
    {
        if (CurrCoroutine != null)
        {
            StopRoutine(CurrCoroutine);
            CurrCoroutine = null;
        }
        DropListener();
    }

    /// <summary>The routine's body: it loops rather than restarting itself.</summary>
    protected abstract IEnumerator IdleCycle(AnimationState state);

    /// <summary>Plays an animation count times in a row; waits its length times count.</summary>
    protected IEnumerator Counted(AnimationState state, string name, int count) => Take().Counted(state, name, count);

    /// <summary>Plays first once, then second looped; waits a time drawn from 120 to 300 seconds.</summary>
    protected IEnumerator Pair(AnimationState state, string first, string second) => Take().Pair(state, first, second);

    // The kept episode, unless it is still wanted by a routine (a caller running two at once gets a new one).
    private Episode Take()
    {
        _episode ??= new Episode(this);
        return _episode.Busy ? new Episode(this) : _episode;
    }

    protected void Listen(AnimationState state, Action<TrackEntry> listener)
    {
        DropListener();
        _listener = listener;
        _listenerState = state;
        state.Complete += listener;
    }

    protected void DropListener()
    {
        if (_listener != null && _listenerState != null)
        {
            _listenerState.Complete -= _listener;
        }
        _listener = null;
        _listenerState = null;
    }

    protected override void OnDestroy() => DropListener();

    /// <summary>
    /// One episode as a nested routine: its animation is set and its listener attached at the first step,
    /// then it waits its time and ends. Busy from the moment it is handed out until it ends or its routine stops.
    /// </summary>
    private sealed class Episode : IEnumerator, IDisposable
    {
        private readonly IdleCycleBehaviour _owner;
        private readonly Action<TrackEntry> _onComplete;
        private readonly WaitSeconds _wait = new(0);
        private AnimationState? _state;
        private string _first = "", _second = "";
        private int _count, _done;
        private bool _pair;
        private int _step;

        public Episode(IdleCycleBehaviour owner)
        {
            _owner = owner;
            _onComplete = OnComplete;
            _step = 2;
        }

        public bool Busy => _step < 2;

        public object? Current { get; private set; }

        public Episode Counted(AnimationState state, string name, int count)
        {
            Begin(state, name, "", count, pair: false);
            return this;
        }

        public Episode Pair(AnimationState state, string first, string second)
        {
            Begin(state, first, second, 0, pair: true);
            return this;
        }

        private void Begin(AnimationState state, string first, string second, int count, bool pair)
        {
            _state = state;
            _first = first;
            _second = second;
            _count = count;
            _done = 0;
            _pair = pair;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                var state = _state!;
                var entry = state.SetAnimation(0, _first, false);
                _owner.Listen(state, _onComplete);
                _wait.Seconds = _pair ? Engine.GameRandom.Range(120f, 300f) : (entry?.Animation.Duration ?? 0f) * _count;
                Current = _wait;
                return true;
            }
            Finish();
            return false;
        }

        private void OnComplete(TrackEntry _)
        {
            var state = _state!;
            if (_pair)
            {
                _owner.DropListener();
                state.SetAnimation(0, _second, true);
                return;
            }
            _done++;
            if (_done < _count)
            {
                state.SetAnimation(0, _first, false);
            }
            else
            {
                _owner.DropListener();
            }
        }

        private void Finish()
        {
            _step = 2;
            Current = null;
        }

        // A routine that stops disposes what it was running: the episode is free again. Its listener
        // stays until the owner drops it, as it did when each episode was its own routine.
        public void Dispose() => Finish();

        public void Reset() => throw new NotSupportedException();
    }
}
