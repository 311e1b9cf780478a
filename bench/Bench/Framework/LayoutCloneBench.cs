using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Backend.Headless;
using Engine.Scene;

namespace Bench.Framework;

/// <summary>
/// The cost of cloning a 200-node layout (every node with a rectangle, an image and a text),
/// headless, against building the same tree by hand with the engine's node API: the two take turns
/// in 9 rounds; goal: the median of the rounds' ratios at most 1.5.
/// </summary>
public static class LayoutCloneBench
{
    public const string Name = "layout-clone";

    public static int Run(string[] args)
    {
        var clones = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 300;
        using var host = new GameHost(new HeadlessBackend());
        var data = Tree(200);
        var template = new LayoutTemplate("bench.prefab", NodeData.Parse(data.ToJson(indented: false)), (_, _) => null);

        double Batch(Func<Node> make)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < clones; i++)
            {
                make().DestroyImmediate();
            }
            return sw.Elapsed.TotalMilliseconds * 1000 / clones;
        }

        Node FromLayout() => template.Instantiate(host);
        Node Built() => ByHand(host, 200);
        for (var i = 0; i < 20; i++)
        {
            FromLayout().DestroyImmediate();
            Built().DestroyImmediate();
        }
        // The two sides take turns, round by round (which goes first alternates), so that a load
        // on the machine lands on both; the figures are the medians over the rounds.
        const int rounds = 9;
        var layout = new List<double>();
        var hand = new List<double>();
        var ratios = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            double a, b;
            if (r % 2 == 0)
            {
                a = Batch(FromLayout);
                b = Batch(Built);
            }
            else
            {
                b = Batch(Built);
                a = Batch(FromLayout);
            }
            layout.Add(a);
            hand.Add(b);
            ratios.Add(a / b);
        }
        var fromLayout = Report.Median(layout);
        var byHand = Report.Median(hand);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"cloning a 200-node layout, {rounds} rounds of {clones} clones a side, headless:");
        Console.WriteLine(string.Create(inv, $"  layout clone   {fromLayout,8:F1} us ({fromLayout / 200:F2} us a node)"));
        Console.WriteLine(string.Create(inv, $"  built by hand  {byHand,8:F1} us"));
        // The goal: the layout costs at most half again what the same tree costs by hand (median of the paired ratios).
        var ratio = Report.Median(ratios);
        Report.Ratio("layout clone against the tree by hand (ratio: median of the paired rounds)", fromLayout, byHand, "us", ratio, GoalRatio);
        return 0;
    }

    public const double GoalRatio = 1.5;

    private static NodeData Tree(int count)
    {
        var root = Node("Root");
        var made = 1;
        var parents = new Queue<NodeData>([root]);
        while (made < count)
        {
            var parent = parents.Dequeue();
            for (var i = 0; i < 4 && made < count; i++, made++)
            {
                var child = Node("Node" + made);
                parent.Children.Add(child);
                parents.Enqueue(child);
            }
        }
        return root;
    }

    private static NodeData Node(string name)
    {
        var node = new NodeData(name) { Layer = 5 };
        node.AddComponent("RectTransform").Set("anchorMin", new Vector2(0.5f)).Set("anchorMax", new Vector2(0.5f)).Set("sizeDelta", new Vector2(120, 40));
        node.AddComponent("Image").Set("color", "#ffd9b8ff").Set("raycastTarget", false);
        node.AddComponent("Text").Set("text", "标签").Set("fontSize", 30).Set("alignment", "MiddleCenter");
        return node;
    }

    private static Node ByHand(GameHost host, int count)
    {
        Node Make(string name, Node? parent)
        {
            var node = host.CreateUINode(name, parent);
            node.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 40));
            var image = node.AddComponent<Engine.UI.Image>();
            image.Color = new Color(1f, 0.85f, 0.72f);
            image.RaycastTarget = false;
            var text = node.AddComponent<Engine.UI.Text>();
            text.Value = "标签";
            text.FontSize = 30;
            return node;
        }

        var root = Make("Root", null);
        var made = 1;
        var parents = new Queue<Node>([root]);
        while (made < count)
        {
            var parent = parents.Dequeue();
            for (var i = 0; i < 4 && made < count; i++, made++)
            {
                parents.Enqueue(Make("Node" + made, parent));
            }
        }
        return root;
    }
}
