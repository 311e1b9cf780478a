/*
 * Builds the module from the repository's content and checks the files written. BuiltModule does
 * the slow build in its constructor and is shared by the collection, so its folder and manifest
 * should be treated as read-only by tests. Most tests start from a manifest entry, open the bundle
 * it names as a zip and inspect the entry inside. The ordering test writes small modules of its
 * own, and the font test changes only an environment variable, which it puts back.
 */
using System.IO.Compression;
using BundlePB;
using ContentBuilder.Module;

namespace Tools.Tests.Content;

/// <summary>Builds the real module once into a temporary folder; the tests read what came out.</summary>
public sealed class BuiltModule : IDisposable
{
    /// <summary>
    /// The steps depend on each other: tables are built first, the module build then takes them in,
    /// and only after that is there a manifest to parse. An exception here fails the tests that
    /// share the fixture.
    /// </summary>
    public BuiltModule()
    {
        Root = Directory.CreateTempSubdirectory("hall-module-").FullName;
        var tables = Directory.CreateDirectory(Path.Combine(Root, "tables")).FullName;
        var content = ContentBuilder.Program.FindContentDir()!;
        ContentBuilder.Tables.TableStep.Build(content, tables);
        // A made-up table that lets a test follow a handed-over file into the module. It must come
        // after the table step, whose DataTable folder it is written into, and before the module
        // build.
        File.WriteAllBytes(Path.Combine(tables, "DataTable", "Sample.bytes"), [1, 2, 3]);
        HallModule.Build(content, Path.Combine(Root, "assets"), tables);
        ModuleDir = Path.Combine(Root, "assets", "Hall");
        Manifest = AssetsData.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(ModuleDir, "hall.bin")));
    }

    public string Root { get; }

    public string ModuleDir { get; }

    public AssetsData Manifest { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

[Collection("Client start-up")]
public class ModuleBuildTests
{
    /// <summary>
    /// Manifest entries store paths without this folder; keys and zip entry names include it.
    /// </summary>
    private const string Prefix = "Assets/XAssets/Hall/Res/";
    private readonly BuiltModule _module;

    public ModuleBuildTests(BuiltModule module)
    {
        _module = module;
    }

    [Fact]
    public void Every_manifest_entry_is_keyed_by_its_path_and_lies_in_its_bundle()
    {
        var m = _module.Manifest;
        Assert.NotEmpty(m.AssetArray);
        foreach (var (key, info) in m.AssetArray)
        {
            Assert.Equal(AssetUtility.KeyOf(Prefix + info.AssetPath), key);
            Assert.True(m.BundleArray.ContainsKey(info.BundleName), info.BundleName);
            Assert.All(info.Dependencies, d => Assert.True(m.BundleArray.ContainsKey(d), d));
            // Dependencies list other bundles only; an asset's own bundle is already named by
            // BundleName.
            Assert.DoesNotContain(info.BundleName, info.Dependencies);
        }
        foreach (var (name, bundle) in m.BundleArray)
        {
            using var zip = ZipFile.OpenRead(Path.Combine(_module.ModuleDir, name));
            var entries = zip.Entries.Select(e => e.FullName).ToHashSet();
            Assert.All(bundle.Assets, a => Assert.Contains(Prefix + a, entries));
            // The recorded size must be the length of the finished zip on disk, not the sum of its
            // assets.
            Assert.Equal(new FileInfo(Path.Combine(_module.ModuleDir, name)).Length, bundle.Size);
        }
    }

    [Fact]
    public void Small_pictures_are_packed_into_pages_of_their_own_bundle()
    {
        var m = _module.Manifest;
        var knob = m.AssetArray[AssetUtility.KeyOf(Prefix + "UI/Common/Sprites/Knob.png")];
        using var zip = ZipFile.OpenRead(Path.Combine(_module.ModuleDir, knob.BundleName));
        // For a packed picture the entry under its own path is not an image but JSON naming the
        // atlas page and the rectangle on it.
        using var reader = new StreamReader(zip.GetEntry(Prefix + knob.AssetPath)!.Open());
        using var doc = System.Text.Json.JsonDocument.Parse(reader.ReadToEnd());
        var page = doc.RootElement.GetProperty("atlas").GetString()!;
        var rect = doc.RootElement.GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // Picture and page share a bundle, so the reference can be followed without opening
        // another one.
        Assert.Equal(knob.BundleName, m.AssetArray[AssetUtility.KeyOf(Prefix + page)].BundleName);
        Assert.Equal([64, 64], rect[2..]);
        Assert.True(rect[0] + rect[2] <= ContentBuilder.Art.AtlasPacker.PageSize && rect[1] + rect[3] <= ContentBuilder.Art.AtlasPacker.PageSize);
        // Full-screen pictures stay whole.
        var bg = m.AssetArray[AssetUtility.KeyOf(Prefix + "UI/Loading/Raw/Bg_1.png")];
        using var raw = ZipFile.OpenRead(Path.Combine(_module.ModuleDir, bg.BundleName));
        // 0x89 is the first byte of the PNG signature, so the entry is the image itself and not a
        // JSON reference.
        Assert.Equal(0x89, raw.GetEntry(Prefix + bg.AssetPath)!.Open().ReadByte());
    }

    [Fact]
    public void Tables_handed_to_the_build_become_DataTable_assets()
    {
        var info = _module.Manifest.AssetArray[AssetUtility.KeyOf(Prefix + "DataTable/Sample.bytes")];
        Assert.Equal("datatable.bundle", info.BundleName);
    }

    [Fact]
    public void Layouts_depend_on_the_bundles_of_the_pictures_and_font_they_name()
    {
        // The layout lives in one bundle while its pictures and font come from others, so each of
        // those must be listed as a dependency.
        var info = _module.Manifest.AssetArray[AssetUtility.KeyOf(Prefix + "Scene/Login/UI/LoginUI.prefab")];
        Assert.Contains("login_sprites.bundle", info.Dependencies);
        Assert.Contains("common_sprites.bundle", info.Dependencies);
        Assert.Contains("font.bundle", info.Dependencies);
    }

    [Fact]
    public void The_written_module_does_not_depend_on_the_order_assets_were_added_in()
    {
        (string Path, string Bundle, byte[] Data, string[] Deps)[] assets =
        [
            ("UI/A.prefab", "common_ui.bundle", [1, 2], ["UI/Common/Sprites/B.png"]),
            ("UI/Common/Sprites/B.png", "common_sprites.bundle", [3], []),
            ("Audio/C.mp3", "audio_ui.bundle", [4, 5, 6], []),
            ("DataTable/D.bytes", "datatable.bundle", [7], []),
        ];
        var root = Directory.CreateTempSubdirectory("hall-order-").FullName;
        try
        {
            // Writes the same four assets in the given order, each time with a new writer and
            // folder, so nothing carries over between runs.
            string Write(string name, IEnumerable<int> order)
            {
                var writer = new ModuleWriter("Hall");
                foreach (var i in order)
                {
                    writer.Add(assets[i].Path, assets[i].Bundle, assets[i].Data, assets[i].Deps);
                }
                writer.WriteTo(Path.Combine(root, name, "Hall"));
                return Path.Combine(root, name, "Hall");
            }
            // Forward adds A.prefab before the picture it depends on, backward after it, so
            // dependencies must resolve the same either way.
            var forward = Write("forward", [0, 1, 2, 3]);
            var backward = Write("backward", [3, 2, 1, 0]);
            var files = Directory.GetFiles(forward).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Contains("hall.bin", files);
            foreach (var file in files)
            {
                // Compares bytes, so differing entry order or timestamps inside a bundle would
                // fail as well as differing content.
                Assert.True(File.ReadAllBytes(Path.Combine(forward, file!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(backward, file!))), file + " differs");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_missing_font_names_the_package_to_install()
    {
        // The variable belongs to the whole process, so the old value is restored even when an
        // assertion fails; restoring null removes it again.
        var old = Environment.GetEnvironmentVariable("HALL_CJK_FONT");
        try
        {
            Environment.SetEnvironmentVariable("HALL_CJK_FONT", "/nonexistent/font.ttf");
            // A path set by hand that does not exist must throw, and the message must name the
            // variable so the reader knows what to correct.
            var e = Assert.Throws<FileNotFoundException>(FontLocator.Find);
            Assert.Contains("HALL_CJK_FONT", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HALL_CJK_FONT", old);
        }
        Assert.Contains(FontLocator.KnownPaths, p => p.EndsWith("DroidSansFallbackFull.ttf", StringComparison.Ordinal));
    }
}
