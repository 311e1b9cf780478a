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

    /// <summary>Whether an episode listener is attached (for tests of the routine's hygiene).</summary>
    public bool IsListening => _listener != null;

    public void StartRandomAnim(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        StopCurrCoroutine();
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
    protected IEnumerator Counted(AnimationState state, string name, int count)
    {
        var entry = state.SetAnimation(0, name, false);
        int done = 0;
        Listen(state, _ =>
        {
            done++;
            if (done < count)
            {
                state.SetAnimation(0, name, false);
            }
            else
            {
                DropListener();
            }
        });
        float length = entry?.Animation.Duration ?? 0f;
        yield return new WaitSeconds(length * count);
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
}
