/*
 * Compares the generated protobuf descriptors with the schema the tests expect, so that a changed
 * field number, type or order is noticed. For HallPB the expectation comes from SchemaFixture, and
 * for the smaller BundlePB it is written inline. Describe and TypeName turn a field descriptor
 * into the notation of the fixture, which reduces each comparison to lists of strings.
 */
using Google.Protobuf.Reflection;

namespace Client.Tests.Protocol;

public class SchemaTests
{
    /// <summary>
    /// Within this class the name hides System.IO.File.
    /// </summary>
    private static FileDescriptor File => HallPB.HallPBReflection.Descriptor;

    [Fact]
    public void DescriptorIsHallPbWithMessagesAndEnumsInDeclaredOrder()
    {
        Assert.Equal("HallPB.proto", File.Name);
        Assert.Equal("HallPB", File.Package);
        Assert.Empty(File.Dependencies);
        // A fixed count next to the name comparison means that schema and fixture cannot grow or
        // shrink together without this test being touched.
        Assert.Equal(211, SchemaFixture.Messages.Count);
        Assert.Equal(
            SchemaFixture.Messages.Select(m => m.Name),
            File.MessageTypes.Select(m => m.Name));
        Assert.Equal(
            SchemaFixture.Enums.Select(e => e.Name),
            File.EnumTypes.Select(e => e.Name));
        Assert.Equal(12, File.EnumTypes.Count);

        // The only nested types are the map entries, and every message has its own class.
        foreach (var message in File.MessageTypes)
        {
            // Protobuf represents a map field as a generated nested entry type flagged with the
            // MapEntry option, so other nested types would fail here.
            Assert.All(message.NestedTypes, n => Assert.True(n.GetOptions()?.MapEntry ?? false, n.FullName));
            Assert.Empty(message.EnumTypes);
            Assert.Empty(message.Oneofs);
            Assert.Equal(message.Name, message.ClrType.Name);
            Assert.Equal("HallPB", message.ClrType.Namespace);
        }
    }

    /// <summary>
    /// Passes names and not the records themselves, which gives each message a readable test case
    /// of its own.
    /// </summary>
    public static TheoryData<string> MessageNames()
    {
        var data = new TheoryData<string>();
        foreach (var m in SchemaFixture.Messages)
        {
            data.Add(m.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void MessageFieldsHaveDeclaredNumbersAndTypes(string name)
    {
        // Single also fails when the fixture lists a name twice.
        var expected = SchemaFixture.Messages.Single(m => m.Name == name);
        // The fixture's index is used as the position in the descriptor, and the name check then
        // confirms that both mean the same message.
        var actual = File.MessageTypes[expected.Index];
        Assert.Equal(name, actual.Name);

        var declared = actual.Fields.InDeclarationOrder();
        Assert.Equal(
            expected.Fields.Select(f => $"{f.Number} {f.Name} {f.Kind} {string.Join(' ', f.Types)}"),
            declared.Select(Describe));
    }

    [Fact]
    public void EnumValuesMatch()
    {
        foreach (var expected in SchemaFixture.Enums)
        {
            var actual = File.EnumTypes[expected.Index];
            Assert.Equal(expected.Name, actual.Name);
            // Values are compared in declaration order as pairs of name and number.
            Assert.Equal(expected.Values, actual.Values.Select(v => (v.Name, v.Number)));
        }

        var codes = File.EnumTypes[0];
        // 155 values with a highest number of 177 mean that the numbering has gaps, so a code
        // cannot serve as an index into the list of values.
        Assert.Equal(155, codes.Values.Count);
        Assert.Equal(177, codes.Values.Max(v => v.Number));
    }

    [Fact]
    public void BundleManifestSchema()
    {
        var file = BundlePB.BundlePBReflection.Descriptor;
        Assert.Equal("BundlePB.proto", file.Name);
        Assert.Equal("BundlePB", file.Package);
        Assert.Empty(file.Dependencies);
        Assert.Equal(["AssetsData", "BundleInfo", "AssetInfo"], file.MessageTypes.Select(m => m.Name));
        // The fields of the three messages are joined into one list in declaration order, so the
        // numbering starts again at 1 where the next message begins.
        Assert.Equal(
            [
                "1 BundleArray map string BundleInfo", "2 AssetArray map uint32 AssetInfo",
                "1 bundle_name single string", "2 crc single uint32", "3 size single int32", "4 assets repeated string",
                "1 asset_path single string", "2 bundle_name single string", "3 dependencies repeated string",
            ],
            file.MessageTypes.SelectMany(m => m.Fields.InDeclarationOrder()).Select(Describe));
    }

    private static string Describe(FieldDescriptor f)
    {
        // A map field also reports IsRepeated, so this case has to come first. In its entry type,
        // field 1 is the key and field 2 the value, giving for example "1 BundleArray map string
        // BundleInfo".
        if (f.IsMap)
        {
            var entry = f.MessageType;
            return $"{f.FieldNumber} {f.Name} map {TypeName(entry.FindFieldByNumber(1))} {TypeName(entry.FindFieldByNumber(2))}";
        }

        return $"{f.FieldNumber} {f.Name} {(f.IsRepeated ? "repeated" : "single")} {TypeName(f)}";
    }

    /// <summary>
    /// Messages and enums appear under their short names, scalars in proto spelling. A type without
    /// a case falls back to the C# enum name, such as "Bytes", which differs from the lower-case
    /// proto spelling.
    /// </summary>
    private static string TypeName(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Message => f.MessageType.Name,
        FieldType.Enum => f.EnumType.Name,
        FieldType.Int32 => "int32",
        FieldType.Int64 => "int64",
        FieldType.UInt32 => "uint32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Float => "float",
        FieldType.Double => "double",
        var other => other.ToString(),
    };
}
