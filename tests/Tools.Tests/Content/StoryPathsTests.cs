/*
 * Checks path literals in the client's screen code and the content tables against the manifest and
 * bundles of the built module. The path test gathers literals with a regex, adds the paths it
 * derives from table ids, and looks them up in the manifest. The animation test opens skeleton
 * files inside the bundles, while the dialogue test reads only the tables. The built module comes
 * in through the constructor, and the sources and tables are found by climbing from the test
 * binaries to the repository root.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;
using HotFix;

namespace Tools.Tests.Content;

/// <summary>
/// Everything the story and workshop screens name is in the built module: their literal paths,
/// and the paths the tables lead to (backdrops, characters, tracks, chapter art, items), with the
/// animations the screens play.
/// </summary>
[Collection("Client start-up")]
public class StoryPathsTests
{
    private const string Prefix = "Assets/XAssets/Hall/Res/";
    private readonly BuiltModule _module;

    public StoryPathsTests(BuiltModule module)
    {
        _module = module;
    }

    private static string Root()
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

    private static JsonElement Table(string name) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Root(), "content", "tables", name + ".json"))).RootElement;

    /// <summary>
    /// A field missing from a row reads as 0, which the tests below treat as no music, no character
    /// or no partner.
    /// </summary>
    private static int Int(JsonElement row, string field) => row.TryGetProperty(field, out var v) ? v.GetInt32() : 0;

    private static string Str(JsonElement row, string field) => row.TryGetProperty(field, out var v) ? v.GetString() ?? "" : "";

    private bool Has(string path) => _module.Manifest.AssetArray.ContainsKey(AssetUtility.KeyOf(Prefix + path));

    private JsonElement Json(string path)
    {
        // The manifest tells which bundle holds the asset; the bundle is a zip whose entries are
        // named by the full path, prefix included. A path absent from the manifest throws here.
        var info = _module.Manifest.AssetArray[AssetUtility.KeyOf(Prefix + path)];
        using var zip = ZipFile.OpenRead(Path.Combine(_module.ModuleDir, info.BundleName));
        using var stream = zip.GetEntry(Prefix + path)!.Open();
        return JsonDocument.Parse(stream).RootElement.Clone();
    }

    private IEnumerable<string> Animations(string skeleton) => Json(skeleton).GetProperty("animations").EnumerateObject().Select(a => a.Name);

    [Fact]
    public void The_module_holds_every_path_the_story_and_workshop_screens_name()
    {
        // Only whole string literals made of letters, digits, underscores and slashes match. An
        // interpolated path has braces, which the pattern excludes, so such paths are rebuilt from
        // the tables further down.
        var literal = new Regex("\"([A-Za-z0-9_/]+\\.(?:prefab|png|mp3))\"");
        var folders = new[] { "story/story", "screens/workshop", "screens/unopened" };
        var paths = folders
            .SelectMany(f => Directory.EnumerateFiles(Path.Combine(Root(), "src", "Client", f), "*.cs"))
            .Where(f => !Path.GetFileName(f).StartsWith("Warehouse", StringComparison.Ordinal))
            .SelectMany(f => literal.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();
        // One known literal shows that the scan works; a pattern that matched nothing would
        // otherwise go unnoticed, since a path not collected is not checked.
        Assert.Contains("Scene/Story/OneStoryUI.prefab", paths);

        var backdrops = Table("Backdrop").EnumerateArray().ToDictionary(r => Int(r, "Id"), r => Str(r, "ResPath"));
        foreach (var story in Table("Story").EnumerateObject())
        {
            foreach (var row in story.Value.EnumerateArray())
            {
                // The backdrop id serves twice, as the key to its folder name and as the file
                // name. An id with no Backdrop row throws in the lookup.
                paths.Add($"Backdrop/{backdrops[Int(row, "Back")]}/{Int(row, "Back")}.png");
                if (Int(row, "Music") is var m and not 0)
                {
                    paths.Add($"Audio/Story/{m}/{m}.mp3");
                }
                for (var p = 1; p <= 4; p++)
                {
                    if (Int(row, "Pos" + p) is var who and not 0)
                    {
                        paths.Add($"CharSP/{who}/{who}.prefab");
                    }
                }
            }
        }
        var sections = Table("StoryContents").EnumerateArray().ToList();
        // Section ids carry the chapter in front of the last two digits: 203 / 100 gives chapter
        // 2, and Distinct keeps one entry for its sections.
        foreach (var chapter in sections.Select(r => Int(r, "Id") / 100).Distinct())
        {
            paths.Add($"Scene/Story/Sprites/Head/{chapter}.png");
            paths.Add($"Scene/Story/Sprites/Logo/{chapter}.png");
        }
        foreach (var partner in sections.Select(r => Int(r, "PartnerId")).Where(p => p != 0))
        {
            paths.Add($"Link/{partner}.prefab");
        }
        for (var c = 1; c <= 9; c++)
        {
            paths.Add($"Scene/Drawing/Sprites/Head/{c}.png");
            paths.Add($"Scene/Drawing/Sprites/Head/{c}-Tip.png");
            paths.Add($"Scene/Drawing/Sprites/Head/{c}-Name.png");
        }
        foreach (var item in Table("Item").EnumerateArray())
        {
            foreach (var form in new[] { "X", "Y", "A", "Z" })
            {
                paths.Add($"Item/{Str(item, "ResPath")}/{Int(item, "Id")}-{form}.png");
            }
        }
        Assert.Empty(paths.Where(p => !Has(p)).OrderBy(p => p, StringComparer.Ordinal));
    }

    [Fact]
    public void The_figures_have_the_animations_the_screens_play()
    {
        for (var id = 1001; id <= 1008; id++)
        {
            Assert.Superset(new HashSet<string> { "idle", "talk", "happy" }, Animations($"CharSP/{id}/{id}.skel.json").ToHashSet());
            Assert.Superset(new HashSet<string> { "animation1", "animation2" }, Animations($"CharSP/{id}/Link.skel.json").ToHashSet());
        }
        Assert.Superset(Enumerable.Range(1, 9).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToHashSet(),
            Animations("Spines/Chapters/ChapterStart.skel.json").ToHashSet());
        Assert.Contains("animation", Animations("Spines/Story/ClickTip.skel.json"));
    }

    [Fact]
    public void Every_dialogue_narrates_names_the_player_and_changes_backdrop_music_and_stage()
    {
        var chapters = Table("StoryContents").EnumerateArray().GroupBy(r => Int(r, "Id") / 100).ToList();
        Assert.True(chapters.Count >= 9);
        Assert.All(chapters, ch => Assert.InRange(ch.Count(), 2, 4));
        foreach (var story in Table("Story").EnumerateObject())
        {
            var rows = story.Value.EnumerateArray().ToList();
            // Maps each character on stage to its position and animation, leaving out empty
            // positions. Pos1 = 1001 and Pos3 = 1002 give 1001 at 1 and 1002 at 3. A character
            // standing in two positions of one line would throw as a duplicate key.
            var stages = rows.Select(r => Enumerable.Range(1, 4).Where(p => Int(r, "Pos" + p) != 0)
                .ToDictionary(p => Int(r, "Pos" + p), p => (Pos: p, Anim: Str(r, "Anim" + p)))).ToList();
            Assert.Contains(rows, r => Str(r, "Name") == "旁白");
            Assert.Contains(rows, r => Str(r, "Content").Contains("##", StringComparison.Ordinal));
            Assert.True(rows.Select(r => Int(r, "Back")).Distinct().Count() > 1, story.Name + " changes its backdrop");
            Assert.True(rows.Select(r => Int(r, "Music")).Distinct().Count() > 1, story.Name + " changes its music");
            Assert.True(stages.SelectMany(s => s.Keys).Distinct().Count() >= 2, story.Name + " has two characters");
            var pairs = stages.Zip(stages.Skip(1)).ToList();
            // A move needs the same character on two neighbouring lines at different positions;
            // leaving and coming back elsewhere later does not count.
            Assert.True(pairs.Any(p => p.First.Keys.Any(k => p.Second.TryGetValue(k, out var b) && b.Pos != p.First[k].Pos)), story.Name + " moves a character");
            // The position must stay the same here, so a move that also changes the animation does
            // not count.
            Assert.True(pairs.Any(p => p.First.Keys.Any(k => p.Second.TryGetValue(k, out var b) && b.Pos == p.First[k].Pos && b.Anim != p.First[k].Anim)), story.Name + " changes an animation");
        }
    }
}
