/*
 * Pins down when a behaviour's callbacks run: inside AddComponent, within a frame, or at its end.
 * A Probe writes its callbacks to a journal that several probes can share, so a test compares one
 * ordered list across nodes. AddProbe hands journal, id and callbacks to a PreparedProbe through a
 * static field, as they must be in place before Awake. Tests then call Step and read the journal,
 * often clearing it first to look at one frame.
 */
using Engine.Scene;

namespace Engine.Tests;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public string Id { get; set; } = "p";
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnDestroyed { get; set; }

    /// <summary>
    /// The entry is written before the callback runs, here and in the other methods with one. So
    /// whatever the callback sets off appears after it, and a throwing callback still leaves its
    /// entry.
    /// </summary>
    protected override void Awake()
    {
        Journal.Add($"{Id}.Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{Id}.OnEnable");

    protected override void Start()
    {
        Journal.Add($"{Id}.Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Journal.Add($"{Id}.Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Id}.OnDisable");

    protected override void OnDestroy()
    {
        Journal.Add($"{Id}.OnDestroy");
        OnDestroyed?.Invoke(this);
    }
}

public class LifecycleTests
{
    private static Probe AddProbe(Node node, List<string> journal, string id, Action<Probe>? configure = null)
    {
        // Awake runs inside AddComponent, so the journal is set through a static hand-off.
        Pending = (journal, id, configure);
        // Cleared even when AddComponent throws, so a later probe cannot pick up this one's
        // journal.
        try
        {
            return node.AddComponent<PreparedProbe>();
        }
        finally
        {
            Pending = null;
        }
    }

    /// <summary>
    /// One value per thread, so tests running in parallel cannot take each other's hand-off. It is
    /// set just while AddProbe runs.
    /// </summary>
    [ThreadStatic] private static (List<string> Journal, string Id, Action<Probe>? Configure)? Pending;

    private sealed class PreparedProbe : Probe
    {
        /// <summary>
        /// The base class has already set its defaults when this body runs, so these values replace
        /// them, still ahead of Awake. Without a pending hand-off the defaults stay.
        /// </summary>
        public PreparedProbe()
        {
            if (Pending is { } p)
            {
                Journal = p.Journal;
                Id = p.Id;
                p.Configure?.Invoke(this);
            }
        }
    }

    [Fact]
    public void Full_lifecycle_runs_in_order_across_frames()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var node = new Node("n");
        AddProbe(node, journal, "a");
        // Both calls come before any frame has run; Start waits for the first Step.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        t.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        t.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        node.SetActive(false);
        t.Step();
        node.SetActive(true);
        // SetActive calls back at once, the frame in between adds nothing, and switching on again
        // repeats neither Awake nor Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable"], journal);

        journal.Clear();
        node.Destroy();
        Assert.Empty(journal); // deferred
        t.Step();
        // A node marked for destruction still gets its full last frame and is taken down at the
        // end of it.
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
    }

    [Fact]
    public void Awake_runs_inside_AddComponent_even_on_inactive_node_but_enable_and_start_wait()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var node = new Node("n");
        node.SetActive(false);
        // An inactive node gets Awake at once; OnEnable follows on activation and Start in the
        // next frame.
        AddProbe(node, journal, "a");
        t.Step();
        Assert.Equal(["a.Awake"], journal);
        node.SetActive(true);
        t.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Behaviour_created_during_Update_starts_next_frame_and_one_destroyed_during_Update_still_finishes_the_frame()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var host = new Node("host");
        Probe? child = null;
        var victimNode = new Node("victim");
        AddProbe(host, journal, "h", p => p.OnUpdate = self =>
        {
            // Restricts the creation and the destruction to the first frame, as this runs in each
            // Update of "h".
            if (child is null)
            {
                child = AddProbe(new Node("late"), journal, "c");
                victimNode.Destroy();
            }
        });
        AddProbe(victimNode, journal, "v");
        t.Step();
        // Starts come before the first Update. "c" wakes in the middle of h.Update but gets no
        // Update or LateUpdate in this frame, while "v", already marked for destruction, gets
        // both.
        Assert.Equal(
            ["h.Awake", "h.OnEnable", "v.Awake", "v.OnEnable",
             "h.Start", "v.Start",
             "h.Update", "c.Awake", "c.OnEnable", "v.Update",
             "h.LateUpdate", "v.LateUpdate",
             "v.OnDisable", "v.OnDestroy"],
            journal);
        journal.Clear();
        t.Step();
        // The late probe starts before any Update of its first full frame, then takes its turn
        // after "h".
        Assert.Equal(["c.Start", "h.Update", "c.Update", "h.LateUpdate", "c.LateUpdate"], journal);
    }

    [Fact]
    public void DestroyImmediate_during_Update_skips_the_rest_of_the_frame()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var victim = new Node("victim");
        AddProbe(new Node("killer"), journal, "k", p => p.OnUpdate = _ => victim.DestroyImmediate());
        AddProbe(victim, journal, "v");
        journal.Clear();
        t.Step();
        // "v" was started in this frame, yet its Update and LateUpdate are gone, since it is
        // disabled and destroyed inside k.Update. The loop has to cope with the removal while it
        // is running.
        Assert.Equal(["k.Start", "v.Start", "k.Update", "v.OnDisable", "v.OnDestroy", "k.LateUpdate"], journal);
    }

    [Fact]
    public void Disabled_behaviour_does_not_update_and_Start_waits_until_first_enabled()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var node = new Node("n");
        var p = AddProbe(node, journal, "a");
        // OnEnable has already run inside AddComponent, so this calls OnDisable at once and Start
        // stays pending.
        p.Enabled = false;
        t.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], journal);
        journal.Clear();
        p.Enabled = true;
        t.Step();
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_in_tree_order()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var root = new Node("root");
        var child = new Node("child", root);
        var grandchild = new Node("grand", child);
        AddProbe(root, journal, "r");
        AddProbe(child, journal, "c");
        AddProbe(grandchild, journal, "g");
        journal.Clear();
        root.SetActive(false);
        // Parents come before their children. ActiveSelf of the grandchild stays true, as it is
        // inactive only through its ancestor.
        Assert.Equal(["r.OnDisable", "c.OnDisable", "g.OnDisable"], journal);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(grandchild.ActiveSelf);

        journal.Clear();
        // The child is already off through the root, so this makes no callback. It does keep the
        // child and the grandchild off when the root comes back.
        child.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["r.OnEnable"], journal);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        using var t = new TestHost();
        using var log = Log.Capture();
        var expected = t.ExpectError<InvalidOperationException>("boom");
        var journal = new List<string>();
        // Added first, so its exception comes ahead of the good probe's Update in both frames; two
        // g.Update entries show that neither frame was cut short.
        AddProbe(new Node("bad"), journal, "b", p => p.OnUpdate = _ => throw new InvalidOperationException("boom"));
        AddProbe(new Node("good"), journal, "g");
        t.Frames(2);
        Assert.Equal(2, journal.Count(e => e == "g.Update"));
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        Assert.True(expected.Count > 0);
    }
}
