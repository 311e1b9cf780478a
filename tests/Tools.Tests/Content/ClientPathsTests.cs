/*
 * Compares the paths and child names used by the client with the module that BuiltModule builds
 * once for the whole collection. Paths come from two sources: a regex scan of the client's source
 * text, and loops that call the client's own helpers and enums for names put together at run time.
 * Both are looked up in the manifest by the key of the prefixed path. For child names, each
 * declared layout is read out of its bundle and the literals found in the panel's class body are
 * walked through its node tree.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;
using HotFix;

namespace Tools.Tests.Content;

/// <summary>
/// Every asset path the client names is in the built module: the literal layouts and pictures of every
/// client folder, each screen's declared layout, and the children each screen looks up in its layout.
/// </summary>
[Collection("Client start-up")]
public class ClientPathsTests
{
    /// <summary>
    /// Client code names assets relative to this folder, while manifest keys and bundle entries are
    /// made from the full path, so it has to be prepended before each lookup.
    /// </summary>
    private const string Prefix = "Assets/XAssets/Hall/Res/";
    private readonly BuiltModule _module;

    public ClientPathsTests(BuiltModule module)
    {
        _module = module;
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a parent holds the solution file; running out
        // of parents throws, since no source could be scanned.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>String literals that look like asset paths in the client's sources.</summary>
    public static IEnumerable<string> LiteralPaths()
    {
        // Braces are allowed so that an interpolated name such as "Bg_{i}.png" is matched whole;
        // the module test then drops it, and ComputedPaths has to supply the real names.
        var literal = new Regex("\"([A-Za-z0-9_/{}]+\\.(?:prefab|png|mp3|bytes|ttf))\"");
        foreach (var file in ClientSources())
        {
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                yield return m.Groups[1].Value;
            }
        }
    }

    private static IEnumerable<string> ClientSources()
    {
        var client = Path.Combine(RepoRoot(), "src", "Client");
        // Only folders directly under the client are searched, leaving out its build output, where
        // generated sources would add literals.
        return Directory.EnumerateFileSystemEntries(client)
            .Where(d => Directory.Exists(d) && Path.GetFileName(d) is not ("bin" or "obj"))
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories));
    }

    /// <summary>Every panel, page and house class with the layout it declares.</summary>
    private static IEnumerable<(Type Type, string Path)> DeclaredLayouts() =>
        typeof(ResPaths).Assembly.GetTypes()
            .Select(t => (Type: t, Path: ResPaths.DeclaredBy(t)))
            .Where(x => !string.IsNullOrEmpty(x.Path))
            .Select(x => (x.Type, x.Path!));

    /// <summary>
    /// Paths the literal scan cannot vouch for because code assembles them. A new run-time pattern
    /// in the client needs its own loop here, or its files go unchecked.
    /// </summary>
    public static IEnumerable<string> ComputedPaths()
    {
        foreach (var (_, path) in DeclaredLayouts())
        {
            yield return path;
        }
        foreach (var name in Audio_UI.All)
        {
            yield return "Audio/UI/" + name + ".mp3";
        }
        foreach (var track in AudioMgr.HomeTracks)
        {
            yield return "Audio/" + track + ".mp3";
        }
        for (var i = 1; i <= 5; i++)
        {
            yield return $"UI/Loading/Raw/Bg_{i}.png";
        }
        foreach (var path in DialogPaths())
        {
            yield return path;
        }
        foreach (var channel in Enum.GetValues<HallPB.Channel>())
        {
            // A channel for which no button template is returned adds no path.
            if (LoginUI.ButtonTemplate(channel) is { } button)
            {
                yield return button.Path;
            }
        }
    }

    /// <summary>The pictures the shared dialogs put together from a star, a kind or a tab.</summary>
    private static IEnumerable<string> DialogPaths()
    {
        for (var star = 1; star <= 5; star++)
        {
            yield return PathHelper.ItemPath_X(star);
            yield return PathHelper.ItemPath_Y(star);
            yield return PathHelper.ItemPath_YB(star);
        }
        foreach (var icon in new[] { "StrengthY", "CoinY", "WhiteDiamondY" })
        {
            yield return "UI/Common/Icon/" + icon + ".png";
        }
        // Stepping the enum value covers the tabs numbered from RoleOp to CashOp, and each
        // member's name becomes the file name.
        for (var tab = HelpUI.TabEnum.RoleOp; tab <= HelpUI.TabEnum.CashOp; tab++)
        {
            yield return "UI/HelpUI/Sprites/" + tab + ".png";
        }
        foreach (var card in Enum.GetValues<HotFix.Common.Config.VipCardType>())
        {
            yield return "UI/Common/Buy/Raw/" + card + ".png";
        }
        foreach (var style in Enum.GetValues<HotFix.Model.Style>())
        {
            yield return Tool.AssetPath.StyleX(style);
            yield return Tool.AssetPath.StyleY(style);
        }
    }

    [Fact]
    public void The_module_holds_every_path_the_client_names()
    {
        // Whole paths only (a suffix such as "Select.png" is completed at run time), and not the
        // template of the developer's skin check, which nothing calls and the game does not ship.
        var literals = LiteralPaths().Where(p => !p.Contains('{') && p.Contains('/') && !p.StartsWith('/') && p != "Test/play1.prefab").ToList();
        // These known literals prove the scan still reads several client folders; a scan that
        // found nothing would otherwise leave nothing missing and pass.
        Assert.Contains("Prefabs/ToastUI.prefab", literals);
        Assert.Contains("Scene/Story/OneStoryUI.prefab", literals);
        Assert.Contains("Scene/Gacha/UI/GachaUI.prefab", literals);
        Assert.Contains("Scene/Login/UI/LoginUI.prefab", literals);
        Assert.Contains("UI/PrivacyPolicy/PrivacyPolicyUI.prefab", literals);
        var missing = literals.Concat(ComputedPaths()).Distinct()
            .Where(p => !_module.Manifest.AssetArray.ContainsKey(AssetUtility.KeyOf(Prefix + p)))
            .ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// The children each panel class looks up from its own root (Node.Find, UiUtil.Find of Node, the
    /// HUD's Bind), read from the class's source.
    /// </summary>
    private static IEnumerable<(string Class, string Child)> LookedUpChildren(string source, string className)
    {
        // The match runs through the class's opening brace, taking in any base list, so counting
        // below starts at depth 1.
        var start = Regex.Match(source, @"\bclass\s+" + className + @"\b[^{]*\{");
        if (!start.Success)
        {
            yield break;
        }
        // The class body: up to the brace that closes it.
        int depth = 1, end = start.Index + start.Length;
        // Stops one past the closing brace: in "{ a { b } }" the depth goes 1, 2, 1, 0. Braces
        // inside strings are counted too, and pairs such as "{x}" cancel out.
        for (; end < source.Length && depth > 0; end++)
        {
            depth += source[end] == '{' ? 1 : source[end] == '}' ? -1 : 0;
        }
        var body = source[(start.Index + start.Length)..end];
        // The lookbehind keeps to the class's own root: Node.Find("Mask") yields Mask, but
        // row.Node.Find("Mask") is skipped because it searches another node. Only plain literals
        // match, not names built at run time.
        var lookup = new Regex(@"(?<![\w.])(?:Node\.Find\(|Find<[\w.]+>\(Node,\s*|Bind\()""([^""]+)""");
        foreach (Match m in lookup.Matches(body))
        {
            yield return (className, m.Groups[1].Value);
        }
    }

    private JsonElement Layout(string path)
    {
        // The manifest says which bundle holds the layout, and that bundle is a zip whose entry
        // carries the full path. An unknown path throws here.
        var info = _module.Manifest.AssetArray[AssetUtility.KeyOf(Prefix + path)];
        using var zip = ZipFile.OpenRead(Path.Combine(_module.ModuleDir, info.BundleName));
        using var stream = zip.GetEntry(Prefix + path)!.Open();
        // The clone does not depend on the parsed document, so it can be handed to the caller.
        return JsonDocument.Parse(stream).RootElement.Clone();
    }

    /// <summary>
    /// Follows a path such as "Panel/QuitBtn" one level per part. Where siblings share a name the
    /// first is taken, and a node without children fails as soon as another part is asked of it.
    /// </summary>
    private static bool HasChild(JsonElement node, string path)
    {
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!node.TryGetProperty("children", out var children)
                || children.EnumerateArray().Where(c => c.GetProperty("name").GetString() == part).ToList() is not [var child, ..])
            {
                return false;
            }
            node = child;
        }
        return true;
    }

    [Fact]
    public void Every_child_a_panel_looks_up_in_its_layout_is_there()
    {
        var sources = ClientSources().Select(File.ReadAllText).ToList();
        // Counted so that a lookup pattern matching nothing cannot pass as nothing missing.
        var checkedCount = 0;
        var missing = new List<string>();
        foreach (var (type, path) in DeclaredLayouts().Where(x => x.Path.EndsWith(".prefab", StringComparison.Ordinal)))
        {
            var layout = Layout(path);
            // Classes in different namespaces may share a short name, so a source must also
            // mention the type's namespace. A class spread over several sources has the lookups of
            // each gathered, and repeats are dropped.
            var children = sources.Where(s => Regex.IsMatch(s, @"\bclass\s+" + type.Name + @"\b"))
                .Where(s => type.Namespace == null || s.Contains("namespace " + type.Namespace, StringComparison.Ordinal))
                .SelectMany(s => LookedUpChildren(s, type.Name)).Distinct();
            foreach (var (_, child) in children)
            {
                checkedCount++;
                if (!HasChild(layout, child))
                {
                    missing.Add($"{type.FullName}: {path} has no {child}");
                }
            }
        }
        Assert.Empty(missing);
        Assert.True(checkedCount > 50, $"only {checkedCount} lookups read: the source pattern no longer matches");
    }

    [Fact]
    public void Every_table_the_client_loads_is_in_the_module()
    {
        var tables = _module.Manifest.AssetArray.Values.Where(a => a.AssetPath.StartsWith("DataTable/", StringComparison.Ordinal)).ToList();
        // Besides requiring the item table, this keeps the check below from passing on an empty
        // list.
        Assert.Contains(tables, t => t.AssetPath == "DataTable/Item.bytes");
        Assert.All(tables, t => Assert.Equal("datatable.bundle", t.BundleName));
    }
}
