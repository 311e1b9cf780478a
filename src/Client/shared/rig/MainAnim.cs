using System.Numerics;
using Engine;

namespace HotFix;

/// <summary>The main character's animation names and the direction rules of a move.</summary>
#pragma warning disable CA1707 // the field names follow the animation names
public static class MainAnim
{
    public const string change1 = "1/change1";
    public const string change2 = "1/change2";
    public const string change3 = "1/change3";
    public const string change5 = "1/change5";
    public const string change6 = "1/change6";
    public const string change7 = "1/change7";
    public const string sit_down_1 = "sit-down-1";
    public const string sit_down_1_cycle_1 = "sit-down-1-cycle-1";
    public const string sit_down_1_cycle_2 = "sit-down-1-cycle-2";
    public const string sit_down_2 = "sit-down-2";
    public const string sit_down_2_cycle_1 = "sit-down-2-cycle-1";
    // The rig has no third seated pose: a seat on a bed plays the second one.
    public const string sit_down_3 = "sit-down-2";
    public const string sit_down_3_cycle_1 = "sit-down-2-cycle-1";
    public const string lie_down_1 = "lie-down-1";
    public const string lie_down_1_cycle_1 = "lie-down-1-cycle-1";
    public const string lie_down_1_cycle_2 = "lie-down-1-cycle-2";
    public const string wash_1 = "wash-1";
    public const string wash_1_cycle_1 = "wash-1-cycle-1";
    public const string idle_1 = "1/idle-1";
    public const string idle_2 = "1/idle-2";
    public const string idle_3 = "1/idle-3";
    public const string idle_4 = "1/idle-4";
    public const string idle_5 = "1/idle-5";
    public const string idle_6 = "1/idle-6";
    public const string walk = "walk";
    public const string appear_1 = "1/appear-1";
    public const string appear_2 = "1/appear-2";
    public const string appear_3 = "1/appear-3";
    public const string appear_4 = "1/appear-4";
    public const string appear_5L = "1/appear-5";
    // The same animation as appear_5L; the caller mirrors it by direction.
    public const string appear_5R = "1/appear-5";
    public const string head = "1/head";

    /// <summary>The six change animations (there is no change4).</summary>
    public static readonly string[] Changes = [change1, change2, change3, change5, change6, change7];

    /// <summary>The occasional idles, numbered 2 to 6.</summary>
    public static readonly string[] Idles = [idle_2, idle_3, idle_4, idle_5, idle_6];

    /// <summary>Every animation name the rig must hold.</summary>
    public static readonly string[] All =
    [
        change1, change2, change3, change5, change6, change7, sit_down_1, sit_down_1_cycle_1, sit_down_1_cycle_2,
        sit_down_2, sit_down_2_cycle_1, lie_down_1, lie_down_1_cycle_1, lie_down_1_cycle_2, wash_1, wash_1_cycle_1,
        idle_1, idle_2, idle_3, idle_4, idle_5, idle_6, walk, appear_1, appear_2, appear_3, appear_4, appear_5L, head,
    ];

    public static string RandomChange => Changes[GameRandom.Range(0, Changes.Length)];

    /// <summary>The occasional idle numbered 2 to 6.</summary>
    public static string Idle(int number) => Idles[number - 2];

    public static bool IsRight(Vector3 start, Vector3 end) => end.X - start.X > 0;

    /// <summary>
    /// The animation of a move: a long move (more than 2 along x or y) by its main direction, ties counted
    /// as horizontal; a short move, or one that must stand (onto a pedestal), turns on the spot.
    /// </summary>
    public static string GetMoveName(Vector3 start, Vector3 end, bool mustStand)
    {
        float dx = end.X - start.X, dy = end.Y - start.Y;
        if (!mustStand && (MathF.Abs(dx) > 2 || MathF.Abs(dy) > 2))
        {
            if (MathF.Abs(dx) >= MathF.Abs(dy))
            {
                return dx > 0 ? appear_4 : appear_2;
            }
            return dy > 0 ? appear_3 : appear_1;
        }
        return dx > 0 ? appear_5R : appear_5L;
    }
}
#pragma warning restore CA1707

/// <summary>The default clothing ids put back when a part is emptied.</summary>
public static class DressName
{
    public const int DefaultSuit = 100001;
    public const int DefaultBeauty = 100002;
    public const int DefaultJacket = 100003;
    public const int DefaultHairStyle = 100004;
    public const int DefaultPants = 100005;
    public const int DefaultShoe = 100006;

    /// <summary>The clothing id that stands for nothing worn.</summary>
    public const int Nothing = 100000;
}
