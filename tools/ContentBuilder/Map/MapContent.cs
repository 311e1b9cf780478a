/*
 * Supplies the city map's share of the module: the map page, its overlay and the house sale card.
 * Collect adds the pictures from MapArt first, then the serialised layouts with their referenced
 * assets. The map page is built from World nodes placed in map units, while the other two are
 * canvas layouts built from Node. House numbers link it all together, since picture names, node
 * names and Sites positions derive from the same 1 to 8.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Layouts.ScreenParts;

namespace ContentBuilder.Map;

/// <summary>The city map with its houses and locks, its title bar and the house sale card: their layouts and pictures.</summary>
public sealed class MapContent : IContentFeature
{
    public const string City = "Scene/Map/Page/Sprites/City.png";
    public const string LockSprite = "Scene/Map/Page/Sprites/Lock.png";
    public const string StoreEntry = "Scene/Map/UI/Main/Sprites/Store.png";

    /// <summary>
    /// Entry i is the position of house i + 1, in map units on the 23.4 by 10.8 city. MapPage makes
    /// one house per entry, but Collect draws exactly eight, so a ninth site would name a picture
    /// that is not added.
    /// </summary>
    public static readonly Vector2[] Sites =
    [
        new(-8f, 2.3f), new(-3.4f, 2.9f), new(1.4f, 2.5f), new(6.2f, 3f),
        new(-6.8f, -2.5f), new(-2f, -2.3f), new(3f, -2.7f), new(7.8f, -2.1f),
    ];

    public void Collect(ContentContext context)
    {
        void Art(string path, byte[] png) => context.Add(path, png);
        Art(City, MapArt.City());
        Art(LockSprite, MapArt.Lock());
        Art(StoreEntry, MapArt.RoundButton(Palette.WoodDark));
        // Each house is drawn twice: 270 by 234 for the map and 480 by 416 for the sale card, the
        // size of its House node. The card pictures are named 1001 to 1008.
        for (var i = 1; i <= 8; i++)
        {
            Art($"Scene/Map/Page/Sprites/House0{i}.png", MapArt.House(i, 270, 234));
            Art($"Scene/Map/UI/HouseSale/Raw/{1000 + i}.png", MapArt.House(i, 480, 416));
        }

        foreach (var (path, layout) in Layouts())
        {
            // The assets a layout names become its dependencies. The card's House image has a null
            // sprite, so the Raw house pictures are not among them.
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (HotFix.MainPage.ResPath, MapPage());
        yield return (global::Map.View.MainUI.ResPath, MapUI());
        yield return (HotFix.HouseSaleUI.ResPath, HouseSaleUI());
    }

    /// <summary>
    /// A null sprite gives a plain grouping node without a renderer, and order is then ignored.
    /// </summary>
    private static NodeData World(string name, Vector2 pos, string? sprite, int order, params NodeData[] children)
    {
        var node = new NodeData(name) { Position = new Vector3(pos, 0) };
        if (sprite != null)
        {
            node.AddComponent("SpriteRenderer").Set("sprite", sprite).Set("sortingOrder", order);
        }
        node.Children.AddRange(children);
        return node;
    }

    private static NodeData MapPage()
    {
        var sites = new List<NodeData>();
        for (var i = 0; i < Sites.Length; i++)
        {
            // Sorting orders stack the city at 0, houses at 2 and locks at 3. The lock is a child
            // of its house, so its offset is relative: for house 1 at (-8, 2.3) it lands at
            // (-7.05, 3.1).
            sites.Add(World($"0{i + 1}", Sites[i], $"Scene/Map/Page/Sprites/House0{i + 1}.png", 2,
                World("Lock", new Vector2(0.95f, 0.8f), LockSprite, 3)));
        }
        // Houses hang under Bg, not directly under MainPage, so they move with the city picture
        // and their lookup path includes Bg.
        return World("MainPage", Vector2.Zero, null, 0, World("Bg", Vector2.Zero, City, 0, sites.ToArray()));
    }

    private static NodeData MapUI() =>
        Node("MainUI", Stretch(), Canvas(),
            Node("Title", Anchored(0.5f, 0, 0, 30, 420, 84), Image(Sprites.Panel, slice: PanelSlice, raycast: false),
                Node("Text", Stretch(), Text("城市地图", 42, Palette.Cocoa))),
            Node("Store", Anchored(1, 0, -50, 50, 160, 160), Image(StoreEntry), Button(),
                Node("Text", Stretch(), Text("仓库", 40, Palette.Cocoa))));

    /// <summary>
    /// Cover comes before Bg among the children, so the card lies on top of the full-screen button.
    /// </summary>
    private static NodeData HouseSaleUI() =>
        Node("HouseSaleUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim(), new Comp("Button")),
            Node("Bg", At(0, 0, 1300, 760), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Node("Title", Anchored(0.5f, 1, 0, -18, 800, 64), Text("房屋出售", 40, Palette.Cocoa)),
                CloseButton(Anchored(1, 1, -30, -14, 104, 72)),
                Node("House", new R(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, -30), new Vector2(480, 416)), Image(null, raycast: false)),
                Info("Name", 150, 48),
                Info("HouseType", 70, 34),
                Info("Area", 10, 34),
                Info("Condition", -50, 34),
                Info("Price", -110, 38),
                PillButton("Buy", Anchored(0.5f, 0, 320, 50, 320, 104), "购买")));

    /// <summary>
    /// The colour is chosen by comparing the node name with "Name", so renaming that row also
    /// changes its colour.
    /// </summary>
    private static NodeData Info(string name, float y, int size) =>
        Node(name, At(300, y, 620, 60), Text("", size, name == "Name" ? Palette.Cocoa : Palette.CocoaSoft, align: "MiddleLeft"));
}
