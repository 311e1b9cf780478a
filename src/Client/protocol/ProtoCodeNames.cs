using System.Globalization;
using ProtoCode = HallPB.ProtoCode;

namespace Client.Protocol;

/// <summary>
/// Code names as the schema spells them ("E_Gacha", not the generated "EGacha"), for log texts.
/// </summary>
public static class ProtoCodeNames
{
    private static readonly Google.Protobuf.Reflection.EnumDescriptor Codes =
        HallPB.HallPBReflection.Descriptor.FindTypeByName<Google.Protobuf.Reflection.EnumDescriptor>("ProtoCode");

    /// <summary>The schema name of a code, or its number in decimal when the schema does not name it.</summary>
    public static string Of(ProtoCode code) => Of((int)code);

    /// <inheritdoc cref="Of(ProtoCode)"/>
    public static string Of(int code) =>
        Codes.FindValueByNumber(code)?.Name ?? code.ToString(CultureInfo.InvariantCulture);
}
