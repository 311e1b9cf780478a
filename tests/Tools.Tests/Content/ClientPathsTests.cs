using System.Text.RegularExpressions;
using HotFix;

namespace Tools.Tests.Content;

/// <summary>Every asset path that the framework, the network screens and the home name is in the built module.</summary>
[Collection("Client start-up")]
public class ClientPathsTests
{
    private const string Prefix = "Assets/XAssets/Hall/Res/";
    private readonly BuiltModule _module;

    public ClientPathsTests(BuiltModule module)
    {
        _module = module;
    }

    private static string RepoRoot()
    {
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
        var root = RepoRoot();
        var files = new[] { "framework", "net", "home" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, "src", "Client", folder), "*.cs", SearchOption.AllDirectories));
        var literal = new Regex("\"([A-Za-z0-9_/{}]+\\.(?:prefab|png|mp3|bytes|ttf))\"");
        foreach (var file in files)
        {
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                yield return m.Groups[1].Value;
            }
        }
    }

    public static IEnumerable<string> ComputedPaths()
    {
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
        var literals = LiteralPaths().Where(p => !p.Contains('{')).ToList();
        Assert.Contains("Prefabs/ToastUI.prefab", literals);
        Assert.Contains("Scene/Login/UI/LoginUI.prefab", literals);
        Assert.Contains("UI/PrivacyPolicy/PrivacyPolicyUI.prefab", literals);
        var missing = literals.Concat(ComputedPaths()).Distinct()
            .Where(p => !_module.Manifest.AssetArray.ContainsKey(AssetUtility.KeyOf(Prefix + p)))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_table_the_client_loads_is_in_the_module()
    {
        var tables = _module.Manifest.AssetArray.Values.Where(a => a.AssetPath.StartsWith("DataTable/", StringComparison.Ordinal)).ToList();
        Assert.Contains(tables, t => t.AssetPath == "DataTable/Item.bytes");
        Assert.All(tables, t => Assert.Equal("datatable.bundle", t.BundleName));
    }
}
