using System.Collections;
using Engine;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The house figure's random idle: every 30 to 60 seconds a standing figure plays one of the idles 2 to 6
/// once, then goes back to what it was doing. One routine per figure; a new start replaces the old one.
/// </summary>
public sealed class MainRoleBehaviour : Behaviour
{
    public Routine? CurrCoroutine;

    // The completion listener of a running counted animation, removed whenever the routine ends or is
    // replaced so that it cannot replay an idle over a later command.
    private Action<TrackEntry>? _listener;
    private AnimationState? _listenerState;

    public void Init()
    {
        StopCurrCoroutine();
        CurrCoroutine = null;
    }

    public void StartRandomAnim(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        StopCurrCoroutine();
        CurrCoroutine = StartRoutine(DoRandomAnim(state));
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

    /// <summary>
    /// The idle cycle, again and again: a wait, an idle when standing, then the remembered animation put
    /// back. Each cycle is the start of a fresh one (the routine loops rather than restarting itself).
    /// </summary>
    public IEnumerator DoRandomAnim(AnimationState state)
    {
        while (true)
        {
            yield return new WaitSeconds(GameRandom.Range(30f, 60f));
            var current = state.GetCurrent(0);
            var prev = current?.Animation.Name;
            var prevLoop = current?.Loop ?? true;
            if (prev == MainAnim.idle_1)
            {
                yield return DoAnimation(state, MainAnim.Idle(GameRandom.Range(2, 7)), 1);
            }
            DropListener();
            if (prev != null)
            {
                state.SetAnimation(0, prev, prevLoop);
            }
        }
    }

    /// <summary>Plays an animation count times in a row; waits its length times count.</summary>
    public IEnumerator DoAnimation(AnimationState state, string first, int count)
    {
        ArgumentNullException.ThrowIfNull(state);
        DropListener();
        var entry = state.SetAnimation(0, first, false);
        int done = 0;
        _listenerState = state;
        _listener = _ =>
        {
            done++;
            if (done < count)
            {
                state.SetAnimation(0, first, false);
            }
            else
            {
                DropListener();
            }
        };
        state.Complete += _listener;
        float length = entry?.Animation.Duration ?? state.Data.FindAnimation(first)?.Duration ?? 0f;
        yield return new WaitSeconds(length * count);
    }

    private void DropListener()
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

/// <summary>A developer check of a figure's skins; nothing in the game calls it.</summary>
public static class SpineDressUp
{
    public static void Test(Node go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var clone = AssetMgr.Hall.Clone("Test/play1.prefab");
        if (clone == null)
        {
            return;
        }
        clone.SetParent(go.Parent, false);
        clone.LocalPosition = System.Numerics.Vector3.Zero;
        var anim = clone.GetComponentInChildren<SkeletonAnimation>();
        if (anim?.Skeleton is not { } skeleton || anim.SkeletonData is not { } data)
        {
            return;
        }
        var skin = new Skin("new_skin");
        foreach (var slot in data.Slots)
        {
            var from = data.FindSkin(slot.Name is "Eye" or "Closeeye" ? "Skin2" : "Skin");
            if (from?.GetAttachment(slot.Index, slot.Name) is { } attachment)
            {
                FrameworkLog.Info(attachment.Name);
                skin.AddAttachment(slot.Index, slot.Name, attachment);
            }
        }
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
        anim.AnimationState?.Apply(skeleton);
    }
}
