/*
 * Runs TableStep.Build over a temporary copy of the real content tables in which one JSON source
 * has been replaced, then either decodes the written bytes or checks the error text. Content
 * prepares that folder under _root, which xUnit makes afresh for each test case because it
 * constructs the class anew, and Dispose removes it afterwards.
 */
using ContentBuilder.Tables;
using HotFix.ExcelTable;

namespace Tools.Tests.Tables;

public class TableStepTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tablestep-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A content folder holding the real tables, with some files replaced.</summary>
    private string Content(params (string Name, string Json)[] files)
    {
        string content = Path.Combine(_root, "content");
        string tables = Path.Combine(content, "tables");
        Directory.CreateDirectory(tables);
        string real = Path.Combine(ContentBuilder.Program.FindContentDir()!, "tables");
        foreach (string file in Directory.GetFiles(real, "*.json"))
        {
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)), overwrite: true);
        }
        foreach (var (name, json) in files)
        {
            // Written after the copy, so a replacement overwrites the real table of the same name
            // while the other tables stay available to the build.
            File.WriteAllText(Path.Combine(tables, name + ".json"), json);
        }
        return content;
    }

    [Fact]
    public void DialogueLinesAreNumberedFrom101AndBothStringFormsWork()
    {
        string content = Content(("Story", """{ "305": [ { "Name": "旁白", "Content": "一" }, { "Name": "小橘", "Content": "二" } ] }"""));
        foreach (bool utf8 in new[] { true, false })
        {
            string outDir = Path.Combine(_root, "out" + utf8);
            TableStep.Build(content, outDir, utf8);
            var story = TableCodec.DecodeTable<HotFix.ExcelTable.Story>(File.ReadAllBytes(Path.Combine(outDir, "DataTable", "Story_305.bytes")))!;
            // Keys come from the position in the array, not from the JSON: index 0 becomes 101 and
            // index 1 becomes 102. The story key 305 goes into the output file name.
            Assert.Equal([101, 102], story.Keys);
            Assert.Equal("二", story[102]!.Content);
            Assert.Equal(102, story[102]!.Id);
        }
    }

    [Theory]
    [InlineData("House", """[ { "Id": 1001 }, { "Id": 1001 } ]""", "appears twice")]
    [InlineData("House", """[ { "Id": 1001, "Prise": 5 } ]""", "House.json")]
    [InlineData("GDays", """[ { "Id": 1001 """, "GDays.json")]
    [InlineData("Story", """{ "abc": [] }""", "story key")]
    public void BadSourcesFailWithTheFileNamed(string name, string json, string expected)
    {
        // Only the one named table is broken, so the exception must stem from it.
        string content = Content((name, json));
        var e = Assert.Throws<InvalidDataException>(() => TableStep.Build(content, Path.Combine(_root, "out")));
        Assert.Contains(expected, e.Message);
    }
}
