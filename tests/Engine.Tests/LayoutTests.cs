/*
 * Checks that layout data, read from JSON or written in code, becomes a tree of nodes with its
 * components, fields, assets and references set. NodeData holds the description and
 * LayoutBuilder.Build makes a new tree from it, asking an optional IAssetResolver for assets by
 * path. Unusable entries in a layout are logged and skipped, while text that cannot be parsed as a
 * layout throws. Tests that expect log messages open Log.Capture before they build.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// A lookup table in place of real asset loading. It returns null both for an unknown path and
    /// for an item of another type than the one asked for.
    /// </summary>
    private sealed class Assets(Dictionary<string, object> items) : IAssetResolver
    {
        public object? Resolve(Type type, string path) =>
            items.TryGetValue(path, out var o) && type.IsInstanceOfType(o) ? o : null;
    }

    /// <summary>
    /// Covers the accepted spellings: vectors as arrays or as x/y objects, colours as hex, enums by
    /// name. The Holder's paths start at its own node, and "Bg" has to become the Image on that
    /// node and not the node itself.
    /// </summary>
    private const string Json = """
        {
          "name": "BoxUI", "layer": 5,
          "components": [
            { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
            { "type": "Canvas", "fields": { "sortingOrder": 3 } },
            { "type": "Holder", "fields": { "count": 4, "label": "标签", "target": "Bg/lbl_des", "image": "Bg" } }
          ],
          "children": [
            { "name": "Bg", "components": [
                { "type": "Image", "fields": { "sprite": "UI/bg.png", "color": "#ff000080", "type": "Sliced", "raycastTarget": false } },
                { "type": "RectTransform", "fields": { "sizeDelta": { "x": 368, "y": 80 }, "anchoredPosition": [0, 250] } }
              ],
              "children": [
                { "name": "lbl_des", "components": [
                    { "type": "Text", "fields": { "text": "你好", "fontSize": 30, "alignment": "MiddleCenter" } } ] },
                { "name": "Hidden", "active": false, "position": [1, 2, 3] }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_json_layout_builds_the_tree_with_fields_assets_and_references_before_awake()
    {
        using var t = new TestHost();
        // The layout names Holder as a string, so the type has to be registered before the build.
        Holder.EnsureRegistered();
        var sprite = new Sprite(t.Host.Textures.CreateBlank(8, 8));
        var data = NodeData.Parse(Json);
        var root = LayoutBuilder.Build(t.Host, data, assets: new Assets(new() { ["UI/bg.png"] = sprite }));

        Assert.Equal(5, root.Layer);
        Assert.Equal(3, root.GetComponent<Canvas>()!.SortingOrder);
        // Anchors from 0 to 1 with a zero sizeDelta stretch the root over the full canvas area.
        Assert.Equal(new Vector2(2340, 1080), RectTransformTests.Round(root.RectTransform!.Size));
        var bg = root.Find("Bg")!;
        var image = bg.GetComponent<Image>()!;
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.False(image.RaycastTarget);
        // The last pair of hex digits is the alpha: 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), image.Color);
        Assert.Equal(new Vector2(368, 80), bg.RectTransform!.Size);
        Assert.Equal(new Vector2(0, 250), bg.RectTransform.AnchoredPosition);
        var text = root.Find("Bg/lbl_des")!.GetComponent<Text>()!;
        Assert.Equal("你好", text.Value);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        var hidden = root.Find("Bg/Hidden")!;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), hidden.LocalPosition);

        var holder = root.GetComponent<Holder>()!;
        // The value is noted inside Awake, so 4 shows that fields are filled in before Awake runs.
        Assert.Equal(4, holder.CountSeenInAwake);
        Assert.Equal("标签", holder.Label);
        // The reference points from the root to a grandchild, so it can be resolved only once the
        // children exist.
        Assert.Same(root.Find("Bg/lbl_des"), holder.Target);
        Assert.Same(image, holder.Image);
        Assert.True(root.ActiveInHierarchy);

        // A clone of the built tree is a full copy too.
        var copy = root.Clone();
        // The clone's reference must lead to its own label; one still pointing into the first tree
        // would fail here.
        Assert.Same(copy.Find("Bg/lbl_des"), copy.GetComponent<Holder>()!.Target);
        Assert.Equal("你好", copy.Find("Bg/lbl_des")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Bad_entries_are_logged_and_skipped()
    {
        using var t = new TestHost();
        using var log = Log.Capture();
        var data = NodeData.Parse("""
            { "name": "P", "components": [
                { "type": "NoSuchThing" },
                { "type": "Image", "fields": { "sprite": "missing.png", "fillAmount": "lots", "bogus": 1, "color": [1, 1, 0] } } ] }
            """);
        // No resolver is passed, so the sprite path cannot be found and is reported.
        var root = LayoutBuilder.Build(t.Host, data);
        var image = root.GetComponent<Image>()!;
        // Three numbers are enough for a colour; the alpha then is 1. This field comes after the
        // bad ones, so they must not stop the rest of the component.
        Assert.Equal(new Color(1, 1, 0, 1), image.Color);
        // The unreadable "lots" leaves the field at its default.
        Assert.Equal(1f, image.FillAmount);
        Assert.True(log.Contains(LogLevel.Error, "NoSuchThing"));
        Assert.True(log.Contains(LogLevel.Warning, "missing.png"));
        Assert.True(log.Contains(LogLevel.Warning, "bogus"));
        Assert.True(log.Contains(LogLevel.Warning, "fillAmount"));
        // Three kinds of failure share one exception type: broken JSON, a top level that is not an
        // object, and a value of the wrong type.
        Assert.Throws<InvalidDataException>(() => NodeData.Parse("{ not json"));
        Assert.Throws<InvalidDataException>(() => NodeData.Parse("[1, 2]"));
        Assert.Throws<InvalidDataException>(() => NodeData.Parse("{ \"name\": \"x\", \"active\": 1 }"));
    }

    [Fact]
    public void Every_build_of_one_layout_reads_its_data_as_it_is_now_and_reports_problems_with_the_path()
    {
        using var t = new TestHost();
        using var log = Log.Capture();
        var data = new NodeData("Root");
        var label = data.AddChild("Bg").AddChild("Label");
        // Set returns the component data, so the variable still refers to the entry inside the
        // layout and is used further down to edit it.
        var text = label.AddComponent("Text").Set("text", "一").Set("fontSize", 30);
        label.AddComponent("Image").Set("sprite", "gone.png");

        var first = LayoutBuilder.Build(t.Host, data);
        var second = LayoutBuilder.Build(t.Host, data);
        Assert.NotSame(first.Find("Bg/Label")!.GetComponent<Text>(), second.Find("Bg/Label")!.GetComponent<Text>());
        Assert.Equal("一", second.Find("Bg/Label")!.GetComponent<Text>()!.Value);
        // The missing picture is reported by each build, with where it is.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Layout Root/Bg/Label: sprite asset 'gone.png'", StringComparison.Ordinal)));

        // Edits made after a build must show in the next one, so nothing worked out from the old
        // value or type may be used again.
        text.Set("text", "二");
        Assert.Equal("二", LayoutBuilder.Build(t.Host, data).Find("Bg/Label")!.GetComponent<Text>()!.Value);
        // The fields stay as they were, so the entry is now an Image that carries a "text" field
        // it does not know, which is warned about.
        text.Type = "Image";
        var third = LayoutBuilder.Build(t.Host, data).Find("Bg/Label")!;
        Assert.Null(third.GetComponent<Text>());
        Assert.True(log.Contains(LogLevel.Warning, "Layout Root/Bg/Label: Image has no field 'text'"));
    }

    [Fact]
    public void Layout_data_written_in_code_round_trips_through_json()
    {
        var data = new NodeData("Root") { Layer = 5 };
        data.AddComponent("RectTransform").Set("anchorMin", Vector2.Zero).Set("anchorMax", Vector2.One);
        var child = data.AddChild("Btn");
        child.Active = false;
        child.AddComponent("Image").Set("color", new Color(0, 0, 1, 0.5f)).Set("type", ImageType.Filled);
        child.AddComponent("Button");
        var again = NodeData.Parse(data.ToJson());
        // Comparing the JSON text covers the whole tree at once, including the vectors and the
        // colour.
        Assert.Equal(data.ToJson(), again.ToJson());
        Assert.False(again.Children[0].Active);
        // Enums are written by name, in quotes, not as a number.
        Assert.Equal("\"Filled\"", again.Children[0].Components[0].Fields["type"].GetRawText());
    }
}
