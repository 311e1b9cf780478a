/*
 * Fills a protobuf message of any supported type by walking its descriptor, so round-trip tests
 * need no handwritten samples. Filled visits the fields and Value picks each value, calling Filled
 * again for sub-messages.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Client.Tests.Protocol;

/// <summary>Builds a message with every field away from its default, through the descriptors.</summary>
internal static class MessageFiller
{
    public static IMessage Filled(MessageDescriptor descriptor, int depth = 0)
    {
        var message = descriptor.Parser.ParseFrom(ByteString.Empty);
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            // Neighbouring fields and nesting levels get different values: field 3 at depth 1 has
            // seed 4.
            var seed = field.FieldNumber + depth;
            // Maps must be tested first, because a map field also counts as repeated.
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                var entry = field.MessageType;
                map[Value(entry.FindFieldByNumber(1), seed, depth)] = Value(entry.FindFieldByNumber(2), seed, depth);
                // The next seed gives a second key, for example -5 and -6 for an int32 key in
                // field 5 at depth 0.
                map[Value(entry.FindFieldByNumber(1), seed + 1, depth)] = Value(entry.FindFieldByNumber(2), seed + 1, depth);
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                list.Add(Value(field, seed, depth));
                list.Add(Value(field, seed + 1, depth));
            }
            else
            {
                field.Accessor.SetValue(message, Value(field, seed, depth));
            }
        }

        return message;
    }

    /// <summary>
    /// Enums get number 1 or 2, never the zero default. Sub-messages are filled down to depth 3 and
    /// left empty below that, which ends the recursion for types that contain themselves. A field
    /// type without a case throws.
    /// </summary>
    private static object Value(FieldDescriptor field, int seed, int depth) => field.FieldType switch
    {
        FieldType.Int32 => -seed,
        FieldType.Int64 => (1L << 40) + seed,
        FieldType.UInt32 => 3_000_000_000u + (uint)seed,
        FieldType.Bool => true,
        FieldType.String => "值" + seed,
        FieldType.Float => seed + 0.5f,
        FieldType.Double => seed + 0.25,
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, 1 + (seed % 2)),
        FieldType.Message => depth < 3 ? Filled(field.MessageType, depth + 1) : field.MessageType.Parser.ParseFrom(ByteString.Empty),
        var other => throw new NotSupportedException(other.ToString()),
    };
}
