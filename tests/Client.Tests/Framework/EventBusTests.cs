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
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Removing_the_last_listener_frees_the_key_for_another_signature()
    {
        Action none = () => { };
        _bus.AddListener(EventType.OnCreateName, none);
        _bus.RemoveListener(EventType.OnCreateName, none);
        Assert.False(_bus.HasKey(EventType.OnCreateName));

        string? got = null;
        _bus.AddListener<string>(EventType.OnCreateName, s => got = s);
        _bus.Fire(EventType.OnCreateName, "小明");
        Assert.Equal("小明", got);
    }

    [Fact]
    public void Another_signature_is_dropped_on_add_and_calls_nobody_on_fire()
    {
        var plain = 0;
        var withArg = 0;
        _bus.AddListener(EventType.OnDiamond, () => plain++);
        _bus.AddListener<bool>(EventType.OnDiamond, _ => withArg++);
        _bus.Fire(EventType.OnDiamond, true);
        _bus.Fire(EventType.OnDiamond);
        Assert.Equal(1, plain);
        Assert.Equal(0, withArg);

        // Delegate variance must not let an Action<object> pass for an Action<string>.
        var objects = 0;
        _bus.AddListener<string>(EventType.OnCreateName, _ => { });
        _bus.AddListener<object>(EventType.OnCreateName, _ => objects++);
        _bus.Fire<object>(EventType.OnCreateName, "x");
        _bus.Fire(EventType.OnCreateName, "x");
        Assert.Equal(0, objects);
    }

    [Fact]
    public void Changes_made_during_fire_count_from_the_next_fire()
    {
        var calls = new List<string>();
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
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        _bus.Fire(EventType.OnExp);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_rest_and_reaches_the_firer()
    {
        var later = 0;
        _bus.AddListener<int, int, int>(EventType.OnEndCollectResp, (_, _, _) => throw new InvalidOperationException("boom"));
        _bus.AddListener<int, int, int>(EventType.OnEndCollectResp, (_, _, _) => later++);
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
        Assert.Equal(Enumerable.Range(0, 67), values.Select(v => (int)v));
        Assert.Equal(63, (int)EventType.OnBackToLoginUI);
        Assert.Equal(66, (int)EventType.OnSupplyStationOneResp);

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
