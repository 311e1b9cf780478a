/*
 * Checks two separate singleton bases. HotFix.Singleton needs an explicit Create, throws when read
 * too early and calls OnDestroy when its instance goes, while the global Singleton builds its
 * instance on first read. Their instances sit in static slots, one for each type argument, and
 * outlive a test.
 */
using HotFix;

namespace Client.Tests.Framework;

public class SingletonTests
{
    // Each test uses its own manager types so that the static slots do not meet across tests.
    private sealed class MissingMgr : IDestroy
    {
        public void OnDestroy()
        {
        }
    }

    /// <summary>
    /// The counter is static so that it adds up over both instances the test creates.
    /// </summary>
    private sealed class TwiceMgr : IDestroy
    {
        public static int Destroyed;

        public void OnDestroy() => Destroyed++;
    }

    private sealed class LifeMgr : IDestroy
    {
        public int Destroyed;

        public void OnDestroy() => Destroyed++;
    }

    private sealed class OtherMgr : IDestroy
    {
        public void OnDestroy()
        {
        }
    }

    /// <summary>
    /// Counts constructions, which is the only trace that a second instance would leave.
    /// </summary>
    private sealed class Lazy
    {
        public static int Made;

        public Lazy() => Made++;
    }

    [Fact]
    public void Asking_before_Create_or_destroying_nothing_throws_the_chinese_texts()
    {
        var e = Assert.Throws<Exception>(() => HotFix.Singleton<MissingMgr>.Instance);
        Assert.Equal("类型 MissingMgr 实例不存在！", e.Message);
        var d = Assert.Throws<Exception>(HotFix.Singleton<MissingMgr>.Destroy);
        Assert.Equal("类型 MissingMgr 实例不存在,无法销毁！", d.Message);
        Assert.False(HotFix.Singleton<MissingMgr>.Exsit());
    }

    [Fact]
    public void A_second_Create_warns_destroys_the_first_and_replaces_it()
    {
        var warnings = new List<string>();
        var old = ClientContext.Current.Framework.WarningSink;
        // The sink belongs to the shared context, so the old one is kept and put back even if an
        // assertion fails.
        ClientContext.Current.Framework.WarningSink = warnings.Add;
        try
        {
            var first = HotFix.Singleton<TwiceMgr>.Create();
            var second = HotFix.Singleton<TwiceMgr>.Create();
            Assert.NotSame(first, second);
            Assert.Same(second, HotFix.Singleton<TwiceMgr>.Instance);
            // Only the first instance was destroyed; the replacement is live.
            Assert.Equal(1, TwiceMgr.Destroyed);
            Assert.Equal(["类型 TwiceMgr 实例已经存在！"], warnings);
        }
        finally
        {
            ClientContext.Current.Framework.WarningSink = old;
        }
    }

    [Fact]
    public void Destroy_runs_OnDestroy_then_empties_only_its_own_slot()
    {
        var mgr = HotFix.Singleton<LifeMgr>.Create();
        Assert.True(HotFix.Singleton<LifeMgr>.Exsit());
        // OtherMgr was never created, and LifeMgr's Create must not fill its slot.
        Assert.False(HotFix.Singleton<OtherMgr>.Exsit());
        HotFix.Singleton<LifeMgr>.Destroy();
        Assert.Equal(1, mgr.Destroyed);
        Assert.False(HotFix.Singleton<LifeMgr>.Exsit());
        Assert.Throws<Exception>(() => HotFix.Singleton<LifeMgr>.Instance);
    }

    [Fact]
    public void The_lazy_base_makes_its_instance_once_on_first_read()
    {
        // The test compares with a starting count, so it does not rely on the counter being 0.
        var before = Lazy.Made;
        var a = global::Singleton<Lazy>.Instance;
        var b = global::Singleton<Lazy>.Instance;
        Assert.Same(a, b);
        Assert.Equal(before + 1, Lazy.Made);
    }
}
