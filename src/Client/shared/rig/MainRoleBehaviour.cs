using System.Collections;
using Engine;
using Engine.Scene;
using Engine.Skeletal;

namespace HotFix;

/// <summary>
/// The house figure's random idle: every 30 to 60 seconds a standing figure plays one of the idles 2 to 6
/// once, then goes back to what it was doing. One routine per figure; a new start replaces the old one.
/// </summary>
public sealed class MainRoleBehaviour : IdleCycleBehaviour
{
    public void Init()
    {
        StopCurrCoroutine();
        CurrCoroutine = null;
    }

    /// <summary>
    /// The idle cycle, again and again: a wait, an idle when standing, then the remembered animation put
    /// back. Each cycle is the start of a fresh one (the routine loops rather than restarting itself).
    /// </summary>
    protected override IEnumerator IdleCycle(AnimationState state) => DoRandomAnim(state);

    /// <summary>The random-idle routine of the figure (see the class summary).</summary>
    public IEnumerator DoRandomAnim(AnimationState state)
    {
        while (true)
        {
            Pause.Seconds = GameRandom.Range(30f, 60f);
            yield return Pause;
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

    /// <summary>Plays first count times in a row; the routine lasts the animation's length times count.</summary>
    public IEnumerator DoAnimation(AnimationState state, string first, int count)
    {
        ArgumentNullException.ThrowIfNull(state);
        return Counted(state, first, count);
    }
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
