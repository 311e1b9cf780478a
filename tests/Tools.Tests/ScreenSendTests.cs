using System.Text.RegularExpressions;

namespace Tools.Tests;

/// <summary>
/// Screens and dialogs send their requests only through <c>ScreenNet.Send</c>, the road tests can watch and
/// that logs a request with no session. Only the network manager itself, the login step and that road
/// hand a message to the session directly.
/// </summary>
public class ScreenSendTests
{
    private static readonly Regex DirectSend = new(@"\.SendAsync\s*\(\s*(?:HallPB\.)?ProtoCode\.|NetMgr\.Instance\??\.SendAsync\b", RegexOptions.Compiled);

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

    private static bool MaySendDirectly(string file)
    {
        var name = Path.GetFileName(file);
        return name == "ScreenNet.cs" || name.StartsWith("NetMgr.", StringComparison.Ordinal) || name.StartsWith("ClientManager.", StringComparison.Ordinal);
    }

    [Fact]
    public void No_screen_hands_a_request_to_the_network_manager_directly()
    {
        var root = Path.Combine(RepoRoot(), "src", "Client");
        var sep = Path.DirectorySeparatorChar;
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{sep}obj{sep}", StringComparison.Ordinal) || MaySendDirectly(file))
            {
                continue;
            }
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (DirectSend.IsMatch(lines[i]))
                {
                    offenders.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        }
        Assert.True(offenders.Count == 0, "send through ScreenNet.Send instead:\n" + string.Join("\n", offenders));
    }
}
