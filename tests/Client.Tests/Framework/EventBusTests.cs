/*
 * Pins down the contract of EventMgr, the bus that connects listeners to EventType keys. A key's
 * argument types come from EventSignatures or, where that has no entry, from the listener that
 * first takes the key, and listening, firing and unhearing are all checked against them. The tests
 * also fix the calling order, what happens when listeners change or throw during a fire, and the
 * numbering of the keys. xUnit builds a new instance for each test, so each starts with an empty
 * bus.
 */
using HotFix;

namespace Client.Tests.Framework;

public class EventBusTests
{
    private readonly EventMgr _bus = new();

    [Fact]
    public void Firing_a_key_nobody_heard_does_nothing_and_makes_no_key()
    {
        _bus.Fire(EventType.OnCoin);
        _bus.Fire(EventType.OnHelpUI, true);
        // Firing must not create an entry, because an entry could tie the key to a signature
        // before anyone listens.
        Assert.False(_bus.HasKey(EventType.OnCoin));
        Assert.False(_bus.HasKey(EventType.OnHelpUI));
    }

    [Fact]
    public void Listeners_run_in_order_added_twice_runs_twice_removed_once_runs_once()
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        _bus.AddListener(EventType.OnStrength, a);
        _bus.AddListener(EventType.OnStrength, b);
        _bus.AddListener(EventType.OnStrength, a);
        _bus.Fire(EventType.OnStrength);
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        _bus.RemoveListener(EventType.OnStrength, a);
        _bus.Fire(EventType.OnStrength);
        // Removal takes the last of the equal entries: a, b, a without one a is a, b and not b, a.
        // This is also how Delegate.Remove behaves.
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Removing_the_last_listener_frees_an_unused_key_for_another_signature()
    {
        Action none = () => { };
        // This key has no fixed signature in EventSignatures, so its first listener decides it.
        // Removing that listener drops the entry, and the key can then be taken with a string
        // argument.
        _bus.AddListener(EventType.OnChangeNickName, none);
        _bus.RemoveListener(EventType.OnChangeNickName, none);
        Assert.False(_bus.HasKey(EventType.OnChangeNickName));

        string? got = null;
        _bus.AddListener<string>(EventType.OnChangeNickName, s => got = s);
        _bus.Fire(EventType.OnChangeNickName, "小明");
        Assert.Equal("小明", got);
        // Taken now: the other signature is refused until the key is free again.
        Assert.Throws<InvalidOperationException>(() => _bus.AddListener(EventType.OnChangeNickName, none));
    }

    /// <summary>
    /// Each row pairs the exact error text with the call that causes it. The calls receive the bus
    /// as a parameter because this data is static and cannot see the instance's bus. The
    /// OnNotifyGoods and OnAdVideoClosed rows fail with no listener present, so their signatures
    /// come from the table. Types must match exactly: the literal 5 is inferred as int and is not
    /// widened to long.
    /// </summary>
    public static TheoryData<string, Action<EventMgr>> WrongSignatures() => new()
    {
        { "event OnDiamond takes () but was listened with (bool)", bus => bus.AddListener<bool>(EventType.OnDiamond, _ => { }) },
        { "event OnDiamond takes () but was fired with (bool)", bus => bus.Fire(EventType.OnDiamond, true) },
        { "event OnDiamond takes () but was unheard with (int)", bus => bus.RemoveListener<int>(EventType.OnDiamond, _ => { }) },
        { "event OnCreateName takes (string) but was fired with ()", bus => bus.Fire(EventType.OnCreateName) },
        // Delegate variance must not let an Action<object> pass for an Action<string>.
        { "event OnCreateName takes (string) but was listened with (object)", bus => bus.AddListener<object>(EventType.OnCreateName, _ => { }) },
        { "event OnCreateName takes (string) but was fired with (object)", bus => bus.Fire<object>(EventType.OnCreateName, "x") },
        { "event OnNotifyGoods takes (GoodsType, long) but was fired with (GoodsType, int)", bus => bus.Fire(EventType.OnNotifyGoods, GoodsType.Item, 5) },
        { "event OnAdVideoClosed takes (AnyThinkHelper.AdvID, bool) but was listened with (int, bool)", bus => bus.AddListener<int, bool>(EventType.OnAdVideoClosed, (_, _) => { }) },
    };

    [Theory]
    [MemberData(nameof(WrongSignatures))]
    public void Another_signature_than_the_keys_is_an_error_naming_both(string message, Action<EventMgr> call)
    {
        var heard = 0;
        // Both keys get a correct listener first, so the test can show that a refused call neither
        // runs nor removes it.
        _bus.AddListener(EventType.OnDiamond, () => heard++);
        _bus.AddListener<string>(EventType.OnCreateName, _ => heard++);
        var error = Assert.Throws<InvalidOperationException>(() => call(_bus));
        Assert.Equal(message, error.Message);
        // The right listeners stay and nothing was called.
        Assert.Equal(0, heard);
        _bus.Fire(EventType.OnDiamond);
        _bus.Fire(EventType.OnCreateName, "x");
        // One call from each key: a wrong listener was not added, and the right ones were not
        // lost.
        Assert.Equal(2, heard);
    }

    [Fact]
    public void Changes_made_during_fire_count_from_the_next_fire()
    {
        var calls = new List<string>();
        // Declared before it is assigned because the first listener captures it; by the time of
        // the fire it holds the second listener.
        Action? second = null;
        Action first = () =>
        {
            calls.Add("first");
            _bus.RemoveListener(EventType.OnExp, second!);
        };
        second = () => calls.Add("second");
        _bus.AddListener(EventType.OnExp, first);
        _bus.AddListener(EventType.OnExp, second);
        _bus.Fire(EventType.OnExp);
        // The second listener still runs although the first has just removed it, so a fire works
        // on the list as it stood at its start.
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        // The first listener now removes an entry that is already gone, which must pass without an
        // error.
        _bus.Fire(EventType.OnExp);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_rest_and_reaches_the_firer()
    {
        var later = 0;
        _bus.AddListener<int, int, int>(EventType.OnEndCollectResp, (_, _, _) => throw new InvalidOperationException("boom"));
        _bus.AddListener<int, int, int>(EventType.OnEndCollectResp, (_, _, _) => later++);
        // The exception arrives with its own type, not wrapped, and the listener added after the
        // throwing one is skipped.
        Assert.Throws<InvalidOperationException>(() => _bus.Fire(EventType.OnEndCollectResp, 1, 2, 3));
        Assert.Equal(0, later);
    }

    [Fact]
    public void A_panel_hears_both_open_and_close_of_the_help_flag()
    {
        var seen = new List<bool>();
        _bus.AddListener<bool>(EventType.OnHelpUI, seen.Add);
        _bus.Fire(EventType.OnHelpUI, true);
        _bus.Fire(EventType.OnHelpUI, false);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void The_key_table_has_67_keys_with_their_argument_counts()
    {
        var values = Enum.GetValues<EventType>();
        Assert.Equal(67, values.Length);
        // The values must run from 0 to 66 without gaps or repeats, so a key inserted in the
        // middle would shift the later ones and fail the two checks below.
        Assert.Equal(Enumerable.Range(0, 67), values.Select(v => (int)v));
        Assert.Equal(63, (int)EventType.OnBackToLoginUI);
        Assert.Equal(66, (int)EventType.OnSupplyStationOneResp);

        // Null and 0 mean different things: null is a key without a fixed signature, as for
        // OnChangeNickName, while 0 is a key fixed to take no arguments.
        var arity = new Dictionary<EventType, int?>
        {
            [EventType.OnChangeNickName] = null,
            [EventType.OnStrength] = 0,
            [EventType.OnNotifyGoods] = 2,
            [EventType.OnOnePartner] = 3,
            [EventType.OnEndCollectResp] = 3,
            [EventType.OnGachaResp] = 2,
            [EventType.OnAdVideoClosed] = 2,
            [EventType.OnOneStoryEndResp] = 2,
            [EventType.OnCreateName] = 1,
            [EventType.OnBackToLoginUI] = 0,
            [EventType.OnSupplyStationOneResp] = 1,
        };
        foreach (var (key, count) in arity)
        {
            Assert.Equal(count, EventSignatures.Of(key)?.Count);
        }
        Assert.Equal(["HallPB.GachaResp", "bool"], EventSignatures.Of(EventType.OnGachaEnd));
    }
}
