using System.Collections;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Skeletal;

namespace Home;

/// <summary>The partners' animation names, as the partner skeletons hold them.</summary>
#pragma warning disable CA1707 // the field names follow the animation names
public static class PartnerAnim
{
    public const string hello = "hello";
    public const string look = "look";
    public const string sing = "sing";
    public const string tidy = "tidy";
    public const string tired = "tired";
    public const string tuodi = "tuodi";
    public const string guitar_1 = "guitar-1";
    public const string guitar_2 = "guitar-2";
    public const string sit_down_1_book_1 = "sit-down-1-book-1";
    public const string sit_down_1_book_2 = "sit-down-1-book-2";
    public const string sit_down_1_computer_1 = "sit-down-1-computer-1";
    public const string sit_down_1_computer_2 = "sit-down-1-computer-2";
    public const string sit_down_1_eat_1 = "sit-down-1-eat-1";
    public const string sit_down_1_eat_2 = "sit-down-1-eat-2";
    public const string sit_down_1_guitar_1 = "sit-down-1-guitar-1";
    public const string sit_down_1_guitar_2 = "sit-down-1-guitar-2";
    // The phone names carry a blank before "-phone" in the skeletons.
    public const string sit_down_1_phone_1 = "sit-down-1 -phone-1";
    public const string sit_down_1_phone_2 = "sit-down-1 -phone-2";
    public const string sit_down_1_sleep_1 = "sit-down-1-sleep-1";
    public const string sit_down_1_sleep_1_cycle_1 = "sit-down-1-sleep-1-cycle-1";
    public const string sit_down_1_sleep_1_cycle_2 = "sit-down-1-sleep-1-cycle-2";
    public const string sit_down_2_phone_1 = "sit-down-2 -phone-1";
    public const string sit_down_2_phone_2 = "sit-down-2 -phone-2";
    public const string sit_down_2_sleep_1 = "sit-down-2-sleep-1";
    public const string sit_down_2_sleep_1_cycle_1 = "sit-down-2-sleep-1-cycle-1";
    public const string sit_down_2_sleep_1_cycle_2 = "sit-down-2-sleep-1-cycle-2";
    public const string sit_down_1 = "sit-down-1";
    public const string sit_down_1_cycle_1 = "sit-down-1-cycle-1";
    public const string sit_down_2 = "sit-down-2";
    public const string sit_down_2_cycle_1 = "sit-down-2-cycle-1";
    // A seat on a bed is the sofa pose, mirrored by the house page.
    public const string sit_down_3 = "sit-down-1";
    public const string sit_down_3_cycle_1 = "sit-down-1-cycle-1";
    public const string Idle1_L = "idle-1";
    public const string Appear_L = "appear";
    public const string Appear_R = "appearR";

    /// <summary>Every animation name a partner skeleton must hold (Appear_R is played as Appear_L mirrored).</summary>
    public static readonly string[] All =
    [
        hello, look, sing, tidy, tired, tuodi, guitar_1, guitar_2, sit_down_1_book_1, sit_down_1_book_2,
        sit_down_1_computer_1, sit_down_1_computer_2, sit_down_1_eat_1, sit_down_1_eat_2, sit_down_1_guitar_1,
        sit_down_1_guitar_2, sit_down_1_phone_1, sit_down_1_phone_2, sit_down_1_sleep_1, sit_down_1_sleep_1_cycle_1,
        sit_down_1_sleep_1_cycle_2, sit_down_2_phone_1, sit_down_2_phone_2, sit_down_2_sleep_1, sit_down_2_sleep_1_cycle_1,
        sit_down_2_sleep_1_cycle_2, sit_down_1, sit_down_1_cycle_1, sit_down_2, sit_down_2_cycle_1, Idle1_L, Appear_L,
    ];

    /// <summary>The walk by direction: to the right when the end's x is greater.</summary>
    public static string GetMoveName(Vector3 start, Vector3 end) => end.X - start.X > 0 ? Appear_R : Appear_L;
}
#pragma warning restore CA1707

/// <summary>
/// A partner's idle between commands: every 30 to 60 seconds an episode fitting what it is doing
/// (standing: a counted gesture or the guitar; seated: reading, eating, the phone, sleeping...), then back.
/// </summary>
public sealed class PartnerBehavior : HotFix.IdleCycleBehaviour
{
    private static readonly (string Name, int Min, int Max)[] Standing =
    [
        (PartnerAnim.hello, 1, 5), (PartnerAnim.look, 1, 5), (PartnerAnim.sing, 3, 9),
        (PartnerAnim.tidy, 1, 4), (PartnerAnim.tired, 1, 4), (PartnerAnim.tuodi, 1, 2),
    ];

    private static readonly (string First, string Second)[] Seated =
    [
        (PartnerAnim.sit_down_1_book_1, PartnerAnim.sit_down_1_book_2),
        (PartnerAnim.sit_down_1_computer_1, PartnerAnim.sit_down_1_computer_2),
        (PartnerAnim.sit_down_1_eat_1, PartnerAnim.sit_down_1_eat_2),
        (PartnerAnim.sit_down_1_guitar_1, PartnerAnim.sit_down_1_guitar_2),
        (PartnerAnim.sit_down_1_phone_1, PartnerAnim.sit_down_1_phone_2),
        (PartnerAnim.sit_down_1_sleep_1, PartnerAnim.sit_down_1_sleep_1_cycle_1),
    ];

    private static readonly (string First, string Second)[] OnCushion =
    [
        (PartnerAnim.sit_down_2_phone_1, PartnerAnim.sit_down_2_phone_2),
        (PartnerAnim.sit_down_2_sleep_1, PartnerAnim.sit_down_2_sleep_1_cycle_1),
    ];

    public int PartnerId;

    public void Init(int partnerId)
    {
        CurrCoroutine = null;
        PartnerId = partnerId;
    }

    // Cycle after cycle: a wait, an episode fitting the current pose, the pose put back. The routine loops
    // rather than restarting itself, which is the same as a fresh routine per cycle.
    protected override IEnumerator IdleCycle(AnimationState s)
    {
        while (true)
        {
            Pause.Seconds = GameRandom.Range(30f, 60f);
            yield return Pause;
            var current = s.GetCurrent(0);
            var prev = current?.Animation.Name;
            var prevLoop = current?.Loop ?? true;
            if (prev == PartnerAnim.Idle1_L)
            {
                if (GameRandom.Range(0, 100) < 40)
                {
                    var (name, min, max) = Standing[GameRandom.Range(0, 6)];
                    yield return Counted(s, name, GameRandom.Range(min, max));
                }
                else
                {
                    yield return Pair(s, PartnerAnim.guitar_1, PartnerAnim.guitar_2);
                }
            }
            else if (prev == PartnerAnim.sit_down_1_cycle_1 || prev == PartnerAnim.sit_down_3_cycle_1)
            {
                var (first, second) = Seated[GameRandom.Range(0, 6)];
                yield return Pair(s, first, second);
            }
            else if (prev == PartnerAnim.sit_down_2_cycle_1)
            {
                var (first, second) = OnCushion[GameRandom.Range(0, 2)];
                yield return Pair(s, first, second);
            }
            DropListener();
            if (prev != null)
            {
                s.SetAnimation(0, prev, prevLoop);
            }
        }
    }
}
