using System.Text.RegularExpressions;

namespace Tools.Tests;

/// <summary>
/// The client's top folders form layers: each may use the ones below it and never one above it,
/// and the feature folders, which share a layer, never use each other both ways.
/// </summary>
public class ClientLayersTests
{
    // Lower number, lower layer. A top folder missing here fails the test, so a new one gets a place.
    private static readonly Dictionary<string, int> Layers = new()
    {
        ["model"] = 0,
        ["protocol"] = 0,
        ["framework"] = 1,
        ["net"] = 2,
        ["shared"] = 3,
        ["home"] = 4,
        ["story"] = 4,
        ["screens"] = 4,
        ["startup"] = 5,
    };

    private static string ClientRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Client");
            }
        }
        throw new DirectoryNotFoundException("no Hall.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_top_folder_has_a_layer()
    {
        var refs = FolderReferences.Scan(ClientRoot());
        Assert.NotEmpty(refs.Declared);
        Assert.Empty(refs.Declared.Values.Distinct().Where(f => !Layers.ContainsKey(f)).Order());
    }

    [Fact]
    public void No_folder_refers_to_a_higher_layer()
    {
        var refs = FolderReferences.Scan(ClientRoot());
        var upward = refs.Uses
            .Where(u => Layers.TryGetValue(u.From, out var from) && Layers.TryGetValue(u.To, out var to) && from < to)
            .Select(u => $"{u.File}: {u.Type} ({u.From} -> {u.To})")
            .Order()
            .ToList();
        Assert.True(upward.Count == 0, "uses of a higher layer:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void No_two_top_folders_refer_to_each_other()
    {
        var refs = FolderReferences.Scan(ClientRoot());
        var pairs = refs.Uses.Select(u => (u.From, u.To)).ToHashSet();
        var mutual = refs.Uses
            .Where(u => string.CompareOrdinal(u.From, u.To) < 0 && pairs.Contains((u.To, u.From)))
            .Select(u => $"{u.From} <-> {u.To}: {u.File} uses {u.Type}; "
                + string.Join(", ", refs.Uses.Where(b => b.From == u.To && b.To == u.From).Select(b => $"{b.File} uses {b.Type}")))
            .Order()
            .ToList();
        Assert.True(mutual.Count == 0, "folders that use each other:\n" + string.Join("\n", mutual));
    }

    // The scanner on small sources: what counts as a use of another folder's type and what does not.
    [Theory]
    [InlineData("var x = NetMgr.Instance;", true)]
    [InlineData("NetMgr? net = null;", true)]
    [InlineData("var list = new List<NetMgr>();", true)]
    [InlineData("var n = Login.NetMgr.Instance;", true)]
    [InlineData("// NetMgr is made first", false)]
    [InlineData("/* NetMgr */ var a = 1;", false)]
    [InlineData("var s = \"NetMgr\";", false)]
    [InlineData("var s = other.NetMgr;", false)]
    [InlineData("var s = new { NetMgr = 1 };", false)]
    [InlineData("private int NetMgr; void F() => NetMgr++;", false)]
    public void The_scanner_sees_type_uses_and_nothing_else(string body, bool used)
    {
        var root = Path.Combine(Path.GetTempPath(), "layers-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "net", "login"));
            Directory.CreateDirectory(Path.Combine(root, "framework", "core"));
            File.WriteAllText(Path.Combine(root, "net", "login", "NetMgr.cs"),
                "namespace Login;\npublic class NetMgr\n{\n    public class Nested { }\n    public static NetMgr? Instance;\n}\n");
            File.WriteAllText(Path.Combine(root, "framework", "core", "Low.cs"),
                "namespace HotFix;\npublic static class Low\n{\n    public static void Run()\n    {\n        " + body + "\n    }\n}\n");

            var refs = FolderReferences.Scan(root);

            Assert.Equal("net", refs.Declared["NetMgr"]);
            Assert.False(refs.Declared.ContainsKey("Nested"));
            var found = refs.Uses.Any(u => u is { From: "framework", To: "net", Type: "NetMgr" });
            Assert.Equal(used, found);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

/// <summary>
/// Which top folder of the client uses which, read from the source: every top-level type belongs to the
/// top folder that declares it; a file uses a type when the type's name appears in its code as a name
/// of its own or after a namespace, outside comments and strings. Names declared in more than one top
/// folder, and names the file declares for itself (nested types, fields, locals), are not counted.
/// </summary>
internal sealed partial class FolderReferences
{
    public sealed record Use(string From, string To, string File, string Type);

    public Dictionary<string, string> Declared { get; } = new(StringComparer.Ordinal);

    public List<Use> Uses { get; } = [];

    private static readonly HashSet<string> NotTypes =
    [
        "new", "return", "case", "is", "as", "throw", "await", "else", "in", "out", "ref", "yield", "class", "struct",
        "enum", "interface", "record", "using", "namespace", "goto", "not", "and", "or",
    ];

    public static FolderReferences Scan(string root)
    {
        var result = new FolderReferences();
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f.Contains('/') && !f.Contains("/bin/") && !f.Contains("/obj/") && !f.StartsWith("bin/") && !f.StartsWith("obj/"))
            .Order(StringComparer.Ordinal)
            .ToDictionary(f => f, f => Clean(File.ReadAllText(Path.Combine(root, f))));

        var owners = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var ownNames = new Dictionary<string, HashSet<string>>();
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, code) in files)
        {
            var own = ownNames[file] = [];
            var stack = new Stack<bool>();
            var pending = false;
            foreach (Match m in DeclarationOrBrace().Matches(code))
            {
                switch (m.Value)
                {
                    case "{":
                        stack.Push(pending);
                        pending = false;
                        continue;
                    case "}":
                        stack.TryPop(out _);
                        continue;
                    case ";":
                        pending = false;
                        continue;
                }
                var name = m.Groups["type"].Success ? m.Groups["type"].Value : m.Groups["delegate"].Value;
                own.Add(name);
                if (!stack.Contains(true))
                {
                    owners.TryAdd(name, []);
                    owners[name].Add(Top(file));
                }
                pending |= m.Groups["type"].Success;
            }
            foreach (Match m in MemberDeclaration().Matches(code))
            {
                if (!NotTypes.Contains(m.Groups[1].Value))
                {
                    own.Add(m.Groups[2].Value);
                }
            }
            foreach (Match m in NamespaceName().Matches(code))
            {
                namespaces.UnionWith(m.Groups[1].Value.Split('.'));
            }
        }
        foreach (var (name, tops) in owners)
        {
            if (tops.Count == 1)
            {
                result.Declared[name] = tops.Single();
            }
        }

        foreach (var (file, code) in files)
        {
            var from = Top(file);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match m in QualifiedName().Matches(code))
            {
                if (m.Index > 0 && code[m.Index - 1] == '.')
                {
                    continue;
                }
                // The first name counts; the ones after it only while the names before them are namespaces.
                var parts = m.Value.Split('.').Select(p => p.Trim()).ToArray();
                seen.Add(parts[0]);
                for (var i = 1; i < parts.Length && namespaces.Contains(parts[i - 1]); i++)
                {
                    seen.Add(parts[i]);
                }
            }
            foreach (var name in seen.Order(StringComparer.Ordinal))
            {
                if (!ownNames[file].Contains(name) && result.Declared.TryGetValue(name, out var to) && to != from)
                {
                    result.Uses.Add(new Use(from, to, file, name));
                }
            }
        }
        return result;
    }

    private static string Top(string file) => file[..file.IndexOf('/')];

    /// <summary>The code with comments, strings and characters blanked out.</summary>
    private static string Clean(string code) => CommentOrLiteral().Replace(code, m => m.Value.StartsWith('/') ? " " : "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();

    [GeneratedRegex(@"[{};]|\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(?!struct\b|class\b)(?<type>[A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\],.? ]+?\s+(?<delegate>\w+)\s*[<(]")]
    private static partial Regex DeclarationOrBrace();

    // A field, property or local: a type or modifier, then the name, then what follows a declared name.
    [GeneratedRegex(@"(\w+|>|\]|\?)\s+([A-Za-z_]\w*)\s*(?:=(?!=)|;|\{|=>)")]
    private static partial Regex MemberDeclaration();

    [GeneratedRegex(@"\bnamespace\s+([\w.]+)")]
    private static partial Regex NamespaceName();

    // A name, or a dotted chain of names; a name given a value in an initialiser is a member, not a type.
    [GeneratedRegex(@"(?<![\w])[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*\b(?!\s*=[^=>])")]
    private static partial Regex QualifiedName();
}
