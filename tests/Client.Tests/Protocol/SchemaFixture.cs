/*
 * Reads the expected schema from a text file into records that the schema tests compare with the
 * generated descriptors. The first use of Messages or Enums triggers Load, which finds the file
 * through PathOf and parses it line by line; later uses share the result.
 */
namespace Client.Tests.Protocol;

/// <summary>The expected HallPB schema, read from the committed text fixture.</summary>
internal static class SchemaFixture
{
    /// <summary>
    /// Kind is "single", "repeated" or "map". Types holds one type name, or the key type followed
    /// by the value type for a map.
    /// </summary>
    internal sealed record Field(int Number, string Name, string Kind, string[] Types);

    /// <summary>
    /// Index is the position in the descriptor's list of message types, so tests can look a message
    /// up by it directly.
    /// </summary>
    internal sealed record Message(int Index, string Name, IReadOnlyList<Field> Fields);

    internal sealed record EnumType(int Index, string Name, IReadOnlyList<(string Name, int Number)> Values);

    /// <summary>
    /// Lazy runs Load once even when tests ask in parallel, and a failure in Load is kept and
    /// thrown again on each later access.
    /// </summary>
    private static readonly Lazy<(List<Message> Messages, List<EnumType> Enums)> Loaded = new(Load);

    public static IReadOnlyList<Message> Messages => Loaded.Value.Messages;

    public static IReadOnlyList<EnumType> Enums => Loaded.Value.Enums;

    public static string PathOf(string fileName)
    {
        // Walk up from the test binaries to the repository, so the fixture needs no copy step.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Client.Tests", "Protocol", "Fixtures", fileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        // Reached when no directory up to the root holds the fixture, for example when the
        // binaries run outside the repository.
        throw new FileNotFoundException("Fixture not found above " + AppContext.BaseDirectory, fileName);
    }

    private static (List<Message>, List<EnumType>) Load()
    {
        var messages = new List<Message>();
        var enums = new List<EnumType>();
        // At most one of these two lists is set; it belongs to the latest header and decides how
        // the following lines are read.
        List<Field>? fields = null;
        List<(string, int)>? values = null;
        foreach (var raw in File.ReadLines(PathOf("HallPBSchema.txt")))
        {
            if (raw.Length == 0 || raw.StartsWith('#'))
            {
                continue;
            }

            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (raw.StartsWith("message ", StringComparison.Ordinal))
            {
                fields = [];
                values = null;
                // The record keeps this same list, so the field lines read afterwards still end up
                // in it.
                messages.Add(new Message(int.Parse(parts[1]), parts[2], fields));
            }
            else if (raw.StartsWith("enum ", StringComparison.Ordinal))
            {
                values = [];
                fields = null;
                enums.Add(new EnumType(int.Parse(parts[1]), parts[2], values));
            }
            else if (fields is not null)
            {
                // A field line is number, name, kind and types: "3 size single int32" gives number
                // 3, name "size", kind "single" and one type.
                fields.Add(new Field(int.Parse(parts[0]), parts[1], parts[2], parts[3..]));
            }
            else if (values is not null)
            {
                // Enum values are written the other way round, name first and then number.
                values.Add((parts[0], int.Parse(parts[1])));
            }
            else
            {
                throw new FormatException("Stray line in schema fixture: " + raw);
            }
        }

        return (messages, enums);
    }
}
