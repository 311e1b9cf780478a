/*
 * Converts JSON table sources into binary table files. Build checks that the source folder exists,
 * creates the target folder, and gives both paths and one result list to a Step, which runs once
 * per row type and then once for the stories. Every table takes the same path: Read parses the
 * file, ByKey indexes the rows by id and rejects null or repeated ones, and Write encodes the
 * dictionary and records the path. Bad data raises InvalidDataException and stops the run, leaving
 * files of earlier tables on disk.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using HotFix.ExcelTable;

namespace ContentBuilder.Tables;

/// <summary>
/// Turns the readable table rows of content/tables (one JSON array per table, Story.json a map of
/// story id to its lines) into DataTable/&lt;Name&gt;.bytes with the table encoder.
/// </summary>
public static class TableStep
{
    /// <summary>
    /// Disallow turns a property the row type does not have into a JsonException, so a misspelt
    /// column stops the build instead of being dropped silently.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The first line number of every dialogue.</summary>
    public const int FirstStoryLine = 101;

    /// <summary>
    /// Writes every table of <paramref name="contentDir"/>/tables into <paramref name="outDir"/>/DataTable
    /// and returns the files written. Strings use the UTF-8 form unless <paramref name="utf8"/> is false.
    /// </summary>
    public static IReadOnlyList<string> Build(string contentDir, string outDir, bool utf8 = true)
    {
        string source = Path.Combine(contentDir, "tables");
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException($"No table sources at {source}");
        }
        string target = Path.Combine(outDir, "DataTable");
        Directory.CreateDirectory(target);
        var written = new List<string>();
        // The step appends to this same list on each write, so the returned paths are in the order
        // of the calls below.
        var step = new Step(source, target, utf8, written);
        // Nothing scans the folder: a JSON file is read only if its row type has a call here, and
        // a listed type whose file is missing throws from File.ReadAllText.
        step.Table<Backdrop>();
        step.Table<BlindBox>();
        step.Table<Character>();
        step.Table<CharacterSpine>();
        step.Table<Clothing>();
        step.Table<DailyBatch>();
        step.Table<DailyTask>();
        step.Table<HotFix.ExcelTable.Drawing>();
        step.Table<DrawingMake>();
        step.Table<GClothing>();
        step.Table<GClothingSkin>();
        step.Table<GDays>();
        step.Table<GHome>();
        step.Table<House>();
        step.Table<Item>();
        step.Table<ItemMaking>();
        step.Table<ItemStyleData>();
        step.Table<MallClothing>();
        step.Table<MallHome>();
        step.Table<HotFix.ExcelTable.Partner>();
        step.Table<StoryContents>();
        step.Table<TenDayReward>();
        step.Stories();
        return written;
    }

    private sealed class Step(string source, string target, bool utf8, List<string> written)
    {
        public void Table<T>() where T : class, ITableRow<T>
        {
            string file = Path.Combine(source, T.TableName + ".json");
            var rows = Read<List<T>>(file);
            Write(T.TableName, ByKey(rows, file, r => KeyOf(r)));
        }

        public void Stories()
        {
            string file = Path.Combine(source, "Story.json");
            var stories = Read<Dictionary<string, List<HotFix.ExcelTable.Story>>>(file);
            foreach (var (name, lines) in stories)
            {
                // NumberStyles.None takes digits only, so "+12", "-1" and " 12" are rejected.
                // "007" passes as 7, and the output is then named from the parsed number: Story_7.
                if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int storyId))
                {
                    throw new InvalidDataException($"{file}: story key \"{name}\" is not a story id");
                }
                // Lines without an id are numbered in order from the first line number.
                for (int i = 0; i < lines.Count; i++)
                {
                    // An id of 0 counts as not given. The number comes from the line's position,
                    // so a third line without an id gets 103 even when the first two carry their
                    // own ids; if 103 is already taken, ByKey throws.
                    if (lines[i].Id == 0)
                    {
                        lines[i].Id = FirstStoryLine + i;
                    }
                }
                Write(string.Format(CultureInfo.InvariantCulture, "Story_{0}", storyId), ByKey(lines, $"{file} story {name}", r => r.Id));
            }
        }

        /// <summary>
        /// Reads the public Id property by reflection, since T is only known to be a class here.
        /// The property must be exactly an int: unboxing another type throws InvalidCastException.
        /// </summary>
        private static int KeyOf<T>(T row) where T : class =>
            (int)(typeof(T).GetProperty("Id")?.GetValue(row) ?? throw new InvalidDataException($"{typeof(T).Name} has no Id"));

        /// <summary>
        /// The values are typed nullable to match what Write takes, but no null row gets in.
        /// </summary>
        private static Dictionary<int, T?> ByKey<T>(List<T> rows, string where, Func<T, int> key) where T : class
        {
            var table = new Dictionary<int, T?>(rows.Count);
            foreach (var row in rows)
            {
                if (row is null)
                {
                    throw new InvalidDataException($"{where}: empty row");
                }
                // TryAdd returns false for a key already present, so a repeated id fails the build
                // instead of one row replacing the other.
                if (!table.TryAdd(key(row), row))
                {
                    throw new InvalidDataException($"{where}: id {key(row)} appears twice");
                }
            }
            return table;
        }

        private static TValue Read<TValue>(string file)
        {
            try
            {
                // A file holding just the JSON literal null reaches the throw, which the catch
                // below lets through. A file with no text raises JsonException and is wrapped
                // there with the file path.
                return JsonSerializer.Deserialize<TValue>(File.ReadAllText(file), Json)
                    ?? throw new InvalidDataException($"{file}: empty");
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{file}: {e.Message}", e);
            }
        }

        private void Write<T>(string name, Dictionary<int, T?> table) where T : class, ITableRow<T>
        {
            string path = Path.Combine(target, name + ".bytes");
            // Replaces an existing file of that name. The path is recorded only after the write
            // has succeeded.
            File.WriteAllBytes(path, TableCodec.EncodeTable(table, utf8));
            written.Add(path);
        }
    }
}
