using ContentBuilder.Module;

namespace Tools.Tests.Content;

/// <summary>Each content class lives in a folder named after the client's feature folder it feeds, so a feature has one name across the tree.</summary>
public class ContentFoldersTests
{
    // Pictures every screen shows (the items' icons and world pictures) belong to no one feature.
    private static readonly string[] Shared = ["Items"];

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

    [Fact]
    public void Every_content_class_sits_in_a_folder_named_after_a_client_feature()
    {
        var root = RepoRoot();
        var clientFolders = Directory.EnumerateDirectories(Path.Combine(root, "src", "Client"), "*", SearchOption.AllDirectories)
            .Select(Path.GetFileName)
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        var features = typeof(IContentFeature).Assembly.GetTypes()
            .Where(t => typeof(IContentFeature).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .ToList();
        Assert.NotEmpty(features);
        var strays = new List<string>();
        foreach (var type in features)
        {
            var folder = type.Namespace!.Split('.')[^1];
            var file = Path.Combine(root, "tools", "ContentBuilder", folder, type.Name + ".cs");
            if (!File.Exists(file) || !(clientFolders.Contains(folder) || Shared.Contains(folder)))
            {
                strays.Add($"{type.FullName} (folder {folder})");
            }
        }
        Assert.True(strays.Count == 0, "content classes outside a client feature's folder:\n" + string.Join("\n", strays));
    }
}
