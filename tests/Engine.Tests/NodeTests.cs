/*
 * Pins down the scene tree: paths, parenting, sibling order, destruction, component lookup and
 * cloning. The tests open a TestHost first, because nodes made with a plain constructor join that
 * host's tree, and they call Step by hand to let deferred destruction happen. Probe components
 * write their callbacks to a journal, which is how the destruction tests see order and count.
 * Holder supplies registered fields, with which CloneTests checks that a copy refers to its own
 * nodes.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

public class NodeTests
{
    [Fact]
    public void Find_walks_child_names_and_misses_give_null()
    {
        using var t = new TestHost();
        var root = new Node("Root");
        var a = new Node("A", root);
        var b = new Node("B", a);
        var c = new Node("C", b);
        new Node("B", root); // a same-named node elsewhere does not confuse the path

        Assert.Same(c, root.Find("A/B/C"));
        Assert.Same(b, root.Find("A/B"));
        Assert.Null(root.Find("A/X/C"));
        // The first name must be a direct child; the search does not go deeper, so C, three levels
        // down, is a miss.
        Assert.Null(root.Find("C"));
        Assert.Same(c, t.Host.Find("Root/A/B/C"));
        Assert.Equal("Root/A/B/C", c.Path);
    }

    [Fact]
    public void SetParent_keeps_world_placement_or_local_values()
    {
        using var t = new TestHost();
        var p1 = new Node("p1") { LocalPosition = new Vector3(10, 20, 0), LocalScale = new Vector3(2, 2, 1) };
        var p2 = new Node("p2") { LocalPosition = new Vector3(-5, 0, 0), LocalRotation = 90 };
        var child = new Node("child", p1) { LocalPosition = new Vector3(1, 1, 0) };
        // The parent's scale applies before its position: 10 + 2 * 1 = 12 and 20 + 2 * 1 = 22.
        Assert.Equal(new Vector3(12, 22, 0), child.Position);

        child.SetParent(p2, keepWorld: true);
        AssertNear(new Vector3(12, 22, 0), child.Position);
        // The offset from p2 is (12 + 5, 22) = (17, 22). Undoing p2's 90 degree turn maps (x, y)
        // to (y, -x), which gives (22, -17). p2 has scale 1, so the child must take over the
        // factor 2 itself to keep its world scale.
        AssertNear(new Vector3(22, -17, 0), child.LocalPosition);
        Assert.Equal(2f, child.LossyScale.X, 3);

        child.SetParent(p1, keepWorld: false);
        AssertNear(new Vector3(22, -17, 0), child.LocalPosition);
        // p1 doubles the unchanged local offset (22, -17) to (44, -34) and then adds its own
        // position, so the child moves in the world.
        AssertNear(new Vector3(10 + 44, 20 - 34, 0), child.Position);
    }

    [Fact]
    public void SetParent_refuses_cycles_and_destroyed_parents()
    {
        using var t = new TestHost();
        var a = new Node("a");
        var b = new Node("b", a);
        // The tree must stay free of loops, so a node can go neither under its descendant nor
        // under itself. A refused call throws before changing anything, so b still has its old
        // parent at the end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        var dead = new Node("dead");
        dead.DestroyImmediate();
        Assert.Throws<InvalidOperationException>(() => b.SetParent(dead));
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Sibling_index_moves_children_and_roots()
    {
        using var t = new TestHost();
        var p = new Node("p");
        var a = new Node("a", p);
        var b = new Node("b", p);
        var c = new Node("c", p);
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], p.Children.Select(n => n.Name));
        c.SetAsLastSibling();
        // An index past the end is clamped: [a, b, c] becomes [b, c, a], with a at index 2.
        a.SetSiblingIndex(99);
        Assert.Equal(["b", "c", "a"], p.Children.Select(n => n.Name));
        Assert.Equal(2, a.GetSiblingIndex());
        b.SetAsLastSibling();
        Assert.Equal(["c", "a", "b"], p.Children.Select(n => n.Name));
    }

    [Fact]
    public void Instance_ids_are_unique()
    {
        using var t = new TestHost();
        var ids = Enumerable.Range(0, 100).Select(i => new Node($"n{i}").InstanceId).ToHashSet();
        Assert.Equal(100, ids.Count);
    }

    [Fact]
    public void Deferred_destroy_keeps_the_node_until_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var root = new Node("root");
        var child = new Node("child", root);
        var probe = child.AddComponent<Probe>();
        // Destroy only queues the node, so until Step runs it can still be found by path and does
        // not count as destroyed.
        root.Destroy();
        Assert.False(root.IsDestroyed);
        Assert.Same(child, t.Host.Find("root/child"));
        t.Step();
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.False(((IEngineObject)child).IsAlive());
        // IsGone can be called on null because it is an extension method, so callers need no null
        // check of their own.
        Assert.True(((IEngineObject?)null).IsGone());
        Assert.Null(t.Host.Find("root"));
        // The child is destroyed through its root, and its callback must run exactly once on that
        // way.
        Assert.Equal(1, probe.Journal.Count(e => e == "p.OnDestroy"));
    }

    [Fact]
    public void DestroyImmediate_destroys_children_first_disabling_all_then_destroying_all()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var root = new Node("root");
        var child = new Node("child", root);
        var pr = root.AddComponent<Probe>();
        var pc = child.AddComponent<Probe>();
        // Set after AddComponent, so callbacks that ran while the probes were being added are not
        // in the shared list.
        pr.Journal = pc.Journal = journal;
        pr.Id = "r";
        pc.Id = "c";
        root.DestroyImmediate();
        // The subtree is walked twice: both OnDisable calls come before the first OnDestroy, so
        // neither behaviour is destroyed while the other is still enabled. Within a walk the
        // root's probe comes before the child's.
        Assert.Equal(["r.OnDisable", "c.OnDisable", "r.OnDestroy", "c.OnDestroy"], journal);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(root.Children, c => !c.IsDestroyed);
        root.DestroyImmediate(); // twice is harmless
        root.Destroy();
        t.Step();
        Assert.Equal(4, journal.Count);
    }

    [Fact]
    public void Destroying_a_behaviour_leaves_its_node()
    {
        using var t = new TestHost();
        var node = new Node("n");
        var probe = node.AddComponent<Probe>();
        // The component stays attached until Step, just as a node does after Destroy; the node
        // that carried it lives on.
        t.Host.DeferDestroy(probe);
        Assert.NotNull(node.GetComponent<Probe>());
        t.Step();
        Assert.True(probe.IsDestroyed);
        Assert.Null(node.GetComponent<Probe>());
        Assert.False(node.IsDestroyed);
    }

    [Fact]
    public void GetComponent_family_finds_in_self_children_and_parents()
    {
        using var t = new TestHost();
        var root = new Node("root");
        var mid = new Node("mid", root);
        var leaf = new Node("leaf", mid);
        var inactive = new Node("inactive", root);
        inactive.SetActive(false);
        var hidden = inactive.AddComponent<Probe>();
        var p = leaf.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        Assert.Null(mid.GetComponent<Probe>());
        Assert.Equal([p], root.GetComponentsInChildren<Probe>());
        // Results follow tree order: mid's branch was added before inactive, so p comes before
        // hidden.
        Assert.Equal([p, hidden], root.GetComponentsInChildren<Probe>(includeInactive: true));
        // Lookup also matches a base type, so asking for Behaviour finds the Probe.
        Assert.True(leaf.TryGetComponent<Behaviour>(out var any) && any == p);
    }

    /// <summary>
    /// Compares by distance, since a 90 degree turn in float arithmetic leaves tiny errors that
    /// exact equality would reject. The tolerance is absolute and suits coordinates of this size.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

/// <summary>A client-style behaviour with serialised fields, including references inside its tree.</summary>
public sealed class Holder : Behaviour
{
    /// <summary>
    /// Registers a name, a getter and a setter for the fields a clone carries over. Unregistered
    /// has no entry, so it stays at its default of 0 in a copy.
    /// </summary>
    static Holder() => ComponentRegistry.Register<Holder>()
        .Field("count", h => h.Count, (h, v) => h.Count = v)
        .Field("label", h => h.Label, (h, v) => h.Label = v)
        .Field("target", h => h.Target, (h, v) => h.Target = v)
        .Field("image", h => h.Image, (h, v) => h.Image = v);

    /// <summary>
    /// An empty body is enough: calling a static method makes the runtime run the static
    /// constructor first, and that does the registering.
    /// </summary>
    public static void EnsureRegistered()
    {
    }

    public int Count { get; set; }
    public string Label { get; set; } = "";
    public Node? Target { get; set; }
    public Image? Image { get; set; }
    /// <summary>
    /// Starts at -1, so an Awake that never ran can be told from one that saw a Count of 0.
    /// </summary>
    public int CountSeenInAwake { get; private set; } = -1;
    public int Unregistered { get; set; }

    protected override void Awake() => CountSeenInAwake = Count;
}

public class CloneTests
{
    [Fact]
    public void Clone_copies_tree_transforms_flags_and_registered_fields_and_remaps_inner_references()
    {
        using var t = new TestHost();
        Holder.EnsureRegistered();
        var outside = new Node("outside");
        var template = t.Host.CreateUINode("Panel");
        template.Tag = "T";
        template.Layer = 5;
        var icon = t.Host.CreateUINode("Icon", template);
        icon.RectTransform!.AnchoredPosition = new Vector2(10, 20);
        icon.RectTransform.SizeDelta = new Vector2(30, 40);
        var img = icon.AddComponent<Image>();
        img.Color = new Color(1, 0, 0, 0.5f);
        var off = new Node("Off", template);
        off.SetActive(false);
        var holder = template.AddComponent<Holder>();
        holder.Count = 7;
        holder.Label = "hello";
        // Both icon and its image lie inside the template, so the copy must swap these references
        // for its own counterparts.
        holder.Target = icon;
        holder.Image = img;
        holder.Unregistered = 99;
        var far = template.AddComponent<Holder>();
        far.Target = outside;

        var parent = new Node("parent");
        var copy = template.Clone(parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal("Panel", copy.Name);
        Assert.Equal("T", copy.Tag);
        Assert.Equal(5, copy.Layer);
        var copyIcon = copy.Find("Icon")!;
        Assert.NotSame(icon, copyIcon);
        Assert.Equal(new Vector2(10, 20), copyIcon.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(30, 40), copyIcon.RectTransform.Size);
        Assert.Equal(img.Color, copyIcon.GetComponent<Image>()!.Color);
        Assert.False(copy.Find("Off")!.ActiveSelf);

        // Components come back in the order they were added: [0] is the copy of holder, [1] the
        // copy of far.
        var holders = copy.GetComponents<Holder>();
        Assert.Equal(7, holders[0].Count);
        Assert.Equal(7, holders[0].CountSeenInAwake); // fields are in place before Awake
        Assert.Equal("hello", holders[0].Label);
        Assert.Same(copyIcon, holders[0].Target);
        Assert.Same(copyIcon.GetComponent<Image>(), holders[0].Image);
        Assert.Equal(0, holders[0].Unregistered);
        Assert.Same(outside, holders[1].Target); // references out of the tree stay

        // The template is untouched.
        Assert.Same(icon, holder.Target);
        copy.DestroyImmediate();
        Assert.False(template.IsDestroyed);
    }
}
