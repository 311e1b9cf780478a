/*
 * Scans the C# sources under src and tools for discards whose value is a task. TaskMethods gathers
 * task-returning method names from loaded assemblies and source text, and TaskDiscards then tests
 * each line against that set with the regular expressions below. Matching is by name and text,
 * without type information. One test proves the scan on a small sample, and the other applies it
 * to the product sources and expects no hits.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Tools.Tests;

/// <summary>
/// Product code never drops a task with a bare discard (<c>_ = Work();</c>): a failure inside it would
/// vanish. A task that is not awaited goes through <c>GameTask.Forget</c>, which logs a failure.
/// </summary>
public class TaskDiscardTests
{
    /// <summary>
    /// Group 1 is the method name: "Task&lt;int&gt; Load(" gives Load. The trailing bracket keeps
    /// out fields and properties of a task type.
    /// </summary>
    private static readonly Regex Declared = new(@"\b(?:Task|ValueTask)(?:<[^;{}()=]*>)?\??\s+(\w+)\s*(?:<[\w\s,]*>)?\s*\(", RegexOptions.Compiled);
    /// <summary>
    /// The lookbehinds reject names that merely end in an underscore, member accesses and "var _".
    /// The lookahead rejects "_ ==" and the "_ =&gt;" of a switch arm or lambda. The expression
    /// ends at a semicolon or at the line end.
    /// </summary>
    private static readonly Regex Discard = new(@"(?<![\w.])(?<!var\s)_\s*=(?![=>])\s*(?<expr>[^;\n]+)", RegexOptions.Compiled);
    /// <summary>
    /// Removed before the call search, because Call wants the bracket straight after the name and
    /// would miss "Push_Async_Block&lt;ConfirmUI&gt;()".
    /// </summary>
    private static readonly Regex Generic = new(@"<[\w\s,.?<>]*>", RegexOptions.Compiled);
    private static readonly Regex Call = new(@"(\w+)\s*\(", RegexOptions.Compiled);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // The solution file marks the root, so the walk up from the test's output folder works
            // at whatever depth that folder lies.
            if (File.Exists(Path.Combine(dir.FullName, "Hall.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    private static IEnumerable<string> ProductFiles()
    {
        var root = RepoRoot();
        var sep = Path.DirectorySeparatorChar;
        // Build output under obj and bin is left out, so generated sources there are not reported.
        return new[] { "src", "tools" }
            .SelectMany(top => Directory.EnumerateFiles(Path.Combine(root, top), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{sep}obj{sep}", StringComparison.Ordinal) && !f.Contains($"{sep}bin{sep}", StringComparison.Ordinal));
    }

    /// <summary>Names of the methods that hand back a task: the product's, by reflection and by declaration, and the base library's.</summary>
    private static HashSet<string> TaskMethods(IEnumerable<string> sources)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // One type from each assembly is enough to reach it, and typeof makes sure it is loaded.
        var assemblies = new[] { typeof(Task).Assembly, typeof(Engine.GameHost).Assembly, typeof(HotFix.ProtoMgr).Assembly, typeof(LocalServer.GameServer).Assembly };
        // DeclaredOnly lists a method at the type that declares it, not again at each derived
        // type.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            foreach (var method in type.GetMethods(all))
            {
                // Task<int> and Task<string> are different types, so a generic return type is
                // reduced to its open form before it is compared with Task<>.
                var returned = method.ReturnType.IsGenericType ? method.ReturnType.GetGenericTypeDefinition() : method.ReturnType;
                if (returned == typeof(Task) || returned == typeof(Task<>) || returned == typeof(ValueTask) || returned == typeof(ValueTask<>))
                {
                    names.Add(method.Name);
                }
            }
        }
        // Adds methods that are declared in the text but absent from the assemblies above, such as
        // those of the tools or of the test's sample.
        foreach (var text in sources)
        {
            foreach (Match m in Declared.Matches(text))
            {
                names.Add(m.Groups[1].Value);
            }
        }
        return names;
    }

    /// <summary>The discards in a source text whose value comes from a call of a task method, as "line: text".</summary>
    private static IEnumerable<string> TaskDiscards(string text, HashSet<string> taskMethods)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var code = line.TrimStart();
            if (code.StartsWith("//", StringComparison.Ordinal) || code.StartsWith("///", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (Match m in Discard.Matches(line))
            {
                // In a chain the last outer call decides the type of the value, so
                // "Work().Forget()" is judged by Forget. Arguments are dropped first, or a call
                // inside them could be taken for the last one.
                var calls = Call.Matches(Outer(Generic.Replace(m.Groups["expr"].Value, "")));
                var name = calls.Count > 0 ? calls[^1].Groups[1].Value : "";
                // The Async suffix also catches task methods whose names were not collected.
                if (name.Length > 0 && (taskMethods.Contains(name) || name.EndsWith("Async", StringComparison.Ordinal)))
                {
                    yield return $"{i + 1}: {code.TrimEnd()}";
                }
            }
        }
    }

    /// <summary>The expression with its arguments dropped, up to where it ends (a closing bracket or comma of its own).</summary>
    private static string Outer(string expr)
    {
        var kept = new System.Text.StringBuilder();
        int depth = 0;
        foreach (var ch in expr)
        {
            if (ch == '(')
            {
                if (depth == 0)
                {
                    kept.Append(ch);
                }
                depth++;
            }
            else if (ch == ')')
            {
                // A closing bracket with none open belongs to the surrounding code. For "_ =
                // OnGoClick());" inside Add(...), the captured "OnGoClick())" is cut to
                // "OnGoClick()".
                if (depth == 0)
                {
                    break;
                }
                depth--;
                if (depth == 0)
                {
                    kept.Append(ch);
                }
            }
            else if (depth == 0)
            {
                if (ch == ',')
                {
                    break;
                }
                kept.Append(ch);
            }
        }
        return kept.ToString();
    }

    [Fact]
    public void The_check_finds_discarded_tasks_and_leaves_other_discards()
    {
        const string sample = """
            class Sample
            {
                private async Task OnGoClick() { }
                private static extern int Close(int fd);
                void A() => _ = OnGoClick();
                void B() { Add(() => _ = OnGoClick()); }
                void C() { _ = Task.Run(() => 1); }
                void D() { _ = SceneMgr.UIMgr?.Push_Async_Block<ConfirmUI>(); }
                void E() { _ = stream.WriteAsync(buffer); }
                void F() { _ = Close(fd); _ = Count; using var _ = client; if (a == _) { } }
                // _ = OnGoClick(); in a comment
                void G() { OnGoClick().Forget(); var k = x switch { 1 => Other(), _ => OnGoClick() }; }
            }
            """;
        var names = TaskMethods([sample]);
        // The sample calls this method without declaring it, and its name lacks the Async suffix,
        // so the set must be given it by hand.
        names.Add("Push_Async_Block");
        Assert.Equal([5, 6, 7, 8, 9], TaskDiscards(sample, names).Select(hit => int.Parse(hit[..hit.IndexOf(':')])));
    }

    [Fact]
    public void Product_code_forgets_a_task_through_the_logging_helper_and_never_by_a_bare_discard()
    {
        var files = ProductFiles().ToList();
        var texts = files.ToDictionary(f => f, File.ReadAllText);
        // Names are collected from all the files before the first scan, since a method may be
        // declared in one file and discarded in another.
        var names = TaskMethods(texts.Values);
        var root = RepoRoot();
        var found = files.SelectMany(f => TaskDiscards(texts[f], names).Select(hit => Path.GetRelativePath(root, f) + ":" + hit)).ToList();
        Assert.True(found.Count == 0, "bare task discards (use .Forget()):\n" + string.Join("\n", found));
    }
}
