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

    // One feature may open another's scene (and go back to it) whatever the other uses of it; any other
    // use between two folders goes one way only.
    [Fact]
    public void No_two_top_folders_refer_to_each_other()
    {
        var refs = FolderReferences.Scan(ClientRoot());
        var uses = refs.Uses.Where(u => !OpensAScene(u)).ToList();
        var pairs = uses.Select(u => (u.From, u.To)).ToHashSet();
        var mutual = uses
            .Where(u => string.CompareOrdinal(u.From, u.To) < 0 && pairs.Contains((u.To, u.From)))
            .Select(u => $"{u.From} <-> {u.To}: {u.File} uses {u.Type}; "
                + string.Join(", ", uses.Where(b => b.From == u.To && b.To == u.From).Select(b => $"{b.File} uses {b.Type}")))
            .Order()
            .ToList();
        Assert.True(mutual.Count == 0, "folders that use each other:\n" + string.Join("\n", mutual));
    }

    private static bool OpensAScene(FolderReferences.Use use) =>
        Layers.TryGetValue(use.From, out var from) && Layers.TryGetValue(use.To, out var to) && from == to && from == Layers["home"]
        && use.Type.EndsWith(".Scene", StringComparison.Ordinal);

    // The scanner on small sources: what counts as a use of another folder's type and what does not.
    [Theory]
    [InlineData("var x = NetMgr.Instance;", "NetMgr")]
    [InlineData("NetMgr? net = null;", "NetMgr")]
    [InlineData("var list = new List<NetMgr>();", "NetMgr")]
    [InlineData("var n = HotFix.NetMgr.Instance;", "HotFix.NetMgr")]
    [InlineData("var s = typeof(Login.Scene);", "Login.Scene")]
    [InlineData("var s = typeof(Scene);", null)]
    [InlineData("// NetMgr is made first", null)]
    [InlineData("/* NetMgr */ var a = 1;", null)]
    [InlineData("var s = \"NetMgr\";", null)]
    [InlineData("var s = other.NetMgr;", null)]
    [InlineData("var s = new { NetMgr = 1 };", null)]
    [InlineData("private int NetMgr; void F() => NetMgr++;", null)]
    public void The_scanner_sees_type_uses_and_nothing_else(string body, string? used)
    {
        var root = Path.Combine(Path.GetTempPath(), "layers-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "net", "login"));
            Directory.CreateDirectory(Path.Combine(root, "framework", "core"));
            File.WriteAllText(Path.Combine(root, "net", "login", "NetMgr.cs"),
                "namespace HotFix;\npublic class NetMgr\n{\n    public class Nested { }\n    public static NetMgr? Instance;\n}\n");
            // Two scenes of one name in two folders: the namespaces tell them apart.
            File.WriteAllText(Path.Combine(root, "net", "login", "LoginScene.cs"), "namespace Login;\npublic class Scene { }\n");
            File.WriteAllText(Path.Combine(root, "framework", "core", "Scene.cs"), "namespace Base;\npublic class Scene { }\n");
            File.WriteAllText(Path.Combine(root, "framework", "core", "Low.cs"),
                "using Base;\n\nnamespace HotFix;\n\npublic static class Low\n{\n    public static void Run()\n    {\n        " + body + "\n    }\n}\n");

            var refs = FolderReferences.Scan(root);

            Assert.Equal("net", refs.Declared["NetMgr"]);
            Assert.False(refs.Declared.ContainsKey("Nested"));
            var found = refs.Uses.Where(u => u is { From: "framework", To: "net" }).Select(u => u.Type).ToList();
            Assert.Equal(used == null ? [] : [used], found);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

/// <summary>
/// Which top folder of the client uses which, read from the source: every top-level type belongs to the
/// top folder that declares it; a file uses a type when the type's name appears in its code, outside
/// comments and strings, either alone (found among the namespaces the file is in or imports) or after
/// namespaces. A name the file declares for itself (a nested type, field or local) is not counted, nor
/// a name that stays ambiguous between folders.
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

        // Top-level types by full name and by name; what each file declares for itself and can see.
        var byFullName = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var byName = new Dictionary<string, List<(string Namespace, string Top)>>(StringComparer.Ordinal);
        var ownNames = new Dictionary<string, HashSet<string>>();
        var visible = new Dictionary<string, HashSet<string>>();
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, code) in files)
        {
            var own = ownNames[file] = [];
            var sees = visible[file] = [""];
            var declared = NamespaceName().Matches(code).Select(m => (m.Index, Name: m.Groups[1].Value)).ToList();
            foreach (var (_, name) in declared)
            {
                namespaces.UnionWith(name.Split('.'));
                for (var cut = name.Length; cut > 0; cut = name.LastIndexOf('.', cut - 1))
                {
                    sees.Add(name[..cut]);
                }
            }
            foreach (Match m in UsingNamespace().Matches(code))
            {
                sees.Add(m.Groups[1].Value);
            }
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
                    var ns = declared.LastOrDefault(d => d.Index < m.Index).Name ?? "";
                    var full = ns.Length == 0 ? name : ns + "." + name;
                    byFullName.TryAdd(full, []);
                    byFullName[full].Add(Top(file));
                    byName.TryAdd(name, []);
                    byName[name].Add((ns, Top(file)));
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
        }
        foreach (var (name, places) in byName)
        {
            if (places.Select(p => p.Top).Distinct().Count() == 1)
            {
                result.Declared[name] = places[0].Top;
            }
        }

        foreach (var (file, code) in files)
        {
            var from = Top(file);
            var sees = visible[file];
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (Match m in QualifiedName().Matches(code))
            {
                if (m.Index > 0 && code[m.Index - 1] == '.')
                {
                    continue;
                }
                var parts = m.Value.Split('.').Select(p => p.Trim()).ToArray();
                // A plain name: the one type of that name among the namespaces the file can see.
                if (!ownNames[file].Contains(parts[0]) && byName.TryGetValue(parts[0], out var places))
                {
                    var tops = places.Where(p => sees.Contains(p.Namespace)).Select(p => p.Top).Distinct().ToList();
                    if (tops.Count == 1)
                    {
                        seen.TryAdd(parts[0], tops[0]);
                    }
                }
                // A name after namespaces: the type of that full name, written whole or inside a namespace the file sees.
                for (var i = 1; i < parts.Length && namespaces.Contains(parts[i - 1]); i++)
                {
                    var written = string.Join('.', parts[..(i + 1)]);
                    var tops = sees.Select(ns => ns.Length == 0 ? written : ns + "." + written)
                        .Where(byFullName.ContainsKey)
                        .SelectMany(full => byFullName[full])
                        .Distinct()
                        .ToList();
                    if (tops.Count == 1)
                    {
                        seen.TryAdd(written, tops[0]);
                        break;
                    }
                }
            }
            foreach (var (name, to) in seen.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (to != from)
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

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingNamespace();

    // A name, or a dotted chain of names; a name given a value in an initialiser is a member, not a type.
    [GeneratedRegex(@"(?<![\w])[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*\b(?!\s*=[^=>])")]
    private static partial Regex QualifiedName();
}
