/*
 * Decodes table files with the MemoryPack library so that their contents can be compared with
 * another reading of the same bytes. A caller gives OracleTables a table name and the file's
 * bytes; the name picks a row class, and the bytes are read as a dictionary from an int key to
 * rows of that class. The result is a row count, JSON or the dictionary itself. The row classes
 * hold no logic: the order and types of their properties are the file layout, and their names
 * appear in the JSON.
 */
using System.Text.Json;
using MemoryPack;

namespace TableOracle;

// The same rows declared for MemoryPack, which reads and writes the table encoding too.

[MemoryPackable]
public sealed partial class OracleBackdrop
{
    /// <summary>
    /// MemoryPack writes a class as one byte with the member count, then the members in declaration
    /// order, without their names. The properties therefore have to stay in file order. The class
    /// is partial because the library's source generator adds the reading and writing code to it.
    /// </summary>
    public int Id { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// A null string is stored as a length header of -1 and an empty one as 0, so the two stay
    /// distinct after decoding and in the JSON.
    /// </summary>
    public string? ResPath { get; set; }
}

[MemoryPackable]
public sealed partial class OracleBlindBox
{
    /// <summary>
    /// A row with this one member takes five bytes: the count byte and four for the int. A file row
    /// with more members than the class makes MemoryPack throw, so a column added to the table
    /// needs a property here.
    /// </summary>
    public int Id { get; set; }
}

[MemoryPackable]
public sealed partial class OracleCharacter
{
    public int Id { get; set; }
    /// <summary>
    /// An int followed by a string is also the layout of OracleCharacterSpine, OracleDailyBatch and
    /// OracleDrawingMake. Bytes of one table decode as another without an error, so it is the table
    /// name given by the caller that keeps them apart.
    /// </summary>
    public string? Name { get; set; }
}

[MemoryPackable]
public sealed partial class OracleCharacterSpine
{
    public int Id { get; set; }
    /// <summary>
    /// By default the text is written as UTF-8 after two ints that give its lengths. The name "ab"
    /// takes 4 + 4 + 2 = 10 bytes, and the whole row 1 + 4 + 10 = 15.
    /// </summary>
    public string? Name { get; set; }
}

[MemoryPackable]
public sealed partial class OracleClothing
{
    public int Id { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// Star, MType and SkinId are 12 bytes in a row. Swapping two of them raises no error and
    /// leaves the row count right; the values just land under the wrong names, which shows only
    /// when contents are compared.
    /// </summary>
    public int Star { get; set; }
    public int MType { get; set; }
    public int SkinId { get; set; }
    /// <summary>
    /// Slots and Effects come back as the stored text; nothing here splits or checks them.
    /// </summary>
    public string? Slots { get; set; }
    public string? Effects { get; set; }
    public string? ResPath { get; set; }
    /// <summary>
    /// Its position depends on the length of the four strings before it, so a string left out above
    /// would make this read from the wrong bytes.
    /// </summary>
    public int SellCoin { get; set; }
}

[MemoryPackable]
public sealed partial class OracleDailyBatch
{
    public int Id { get; set; }
    /// <summary>
    /// Kept as one string, whatever it lists, so a comparison covers the text exactly as stored.
    /// </summary>
    public string? Batch { get; set; }
}

[MemoryPackable]
public sealed partial class OracleDailyTask
{
    public int Id { get; set; }
    public int Count { get; set; }
    /// <summary>
    /// Stands between two pairs of ints and has to stay there. If it were moved to the end, Coin
    /// would be read from this string's length header.
    /// </summary>
    public string? Detail { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
}

[MemoryPackable]
public sealed partial class OracleDrawing
{
    public int Id { get; set; }
    /// <summary>
    /// The list is plain text to MemoryPack. Declaring it as an array or List would change the
    /// expected encoding and break the decoding of the row.
    /// </summary>
    public string? ItemList { get; set; }
    public int ItemShow { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
}

[MemoryPackable]
public sealed partial class OracleDrawingMake
{
    public int Id { get; set; }
    /// <summary>
    /// Spelled RawList here and RawlList in OracleItemMaking. MemoryPack stores no names, so a
    /// rename would leave decoding alone but change the JSON that is compared.
    /// </summary>
    public string? RawList { get; set; }
}

[MemoryPackable]
public sealed partial class OracleGClothing
{
    public int Id { get; set; }
    /// <summary>
    /// With three ints a row takes 1 + 12 = 13 bytes, and 17 with its dictionary key. After the
    /// four-byte row count of the dictionary, a table of two rows is 4 + 2 * 17 = 38 bytes.
    /// </summary>
    public int ClothingId { get; set; }
    public int SubjectId { get; set; }
}

[MemoryPackable]
public sealed partial class OracleGClothingSkin
{
    public int Id { get; set; }
    /// <summary>
    /// An int of four bytes, although the name reads like a flag. A bool would take one byte and
    /// shift the Name after it.
    /// </summary>
    public int IsOther { get; set; }
    public string? Name { get; set; }
}

[MemoryPackable]
public sealed partial class OracleGDays
{
    public int Id { get; set; }
    /// <summary>
    /// Id, Day and the dictionary key are three separate ints in the file; the key comes before the
    /// row's count byte.
    /// </summary>
    public int Day { get; set; }
    public string? Name { get; set; }
}

[MemoryPackable]
public sealed partial class OracleGHome
{
    public int Id { get; set; }
    /// <summary>
    /// Has the same three-int shape as OracleGClothing, so either class reads the other's table
    /// without an error. Only the name of this column, ClothingId there, would differ in the JSON.
    /// </summary>
    public int ItemId { get; set; }
    public int SubjectId { get; set; }
}

[MemoryPackable]
public sealed partial class OracleHouse
{
    public int Id { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// Text, unlike PriceType below. Declared as an int, it would take the string's length header
    /// as its value and misplace all that follows.
    /// </summary>
    public string? HouseType { get; set; }
    public string? Area { get; set; }
    public int Condition { get; set; }
    /// <summary>
    /// The price comes before its type here, while OracleMallClothing and OracleMallHome have the
    /// type first. Copying the order from one to the other would swap the two values silently.
    /// </summary>
    public int Price { get; set; }
    public int PriceType { get; set; }
}

[MemoryPackable]
public sealed partial class OracleItem
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? ResPath { get; set; }
    /// <summary>
    /// Star, First, Second and Major fill 16 bytes between two strings, and Details closes the row;
    /// in OraclePartner, Details comes right after Name instead.
    /// </summary>
    public int Star { get; set; }
    public int First { get; set; }
    public int Second { get; set; }
    public int Major { get; set; }
    public string? Details { get; set; }
}

[MemoryPackable]
public sealed partial class OracleItemMaking
{
    public int Id { get; set; }
    public int Coin { get; set; }
    public string? RawlList { get; set; }
    /// <summary>
    /// Read after a string of varying length. When RawlList is null it takes just its four-byte
    /// header, and the row is 1 + 4 + 4 + 4 + 4 = 17 bytes.
    /// </summary>
    public int PreItemId { get; set; }
}

[MemoryPackable]
public sealed partial class OracleItemStyleData
{
    public int Id { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// The ten ints are stored as five Major and then five Minor values, 40 bytes in all. Declaring
    /// them in pairs would go unnoticed by the decoder: Minor_1 would receive the value of Major_2.
    /// </summary>
    public int Major_1 { get; set; }
    public int Major_2 { get; set; }
    public int Major_3 { get; set; }
    public int Major_4 { get; set; }
    public int Major_5 { get; set; }
    public int Minor_1 { get; set; }
    public int Minor_2 { get; set; }
    public int Minor_3 { get; set; }
    public int Minor_4 { get; set; }
    public int Minor_5 { get; set; }
}

[MemoryPackable]
public sealed partial class OracleMallClothing
{
    public int Id { get; set; }
    /// <summary>
    /// This row and OracleMallHome have the same four ints, 17 bytes with the count byte, so they
    /// too can be read through each other's class without an error.
    /// </summary>
    public int PriceType { get; set; }
    public int PriceValue { get; set; }
    public int RefreshCount { get; set; }
}

[MemoryPackable]
public sealed partial class OracleMallHome
{
    public int Id { get; set; }
    public int PriceType { get; set; }
    public int PriceValue { get; set; }
    /// <summary>
    /// A row stored with just three members would leave this at 0 without an error, which looks the
    /// same as a stored 0.
    /// </summary>
    public int RefreshCount { get; set; }
}

[MemoryPackable]
public sealed partial class OraclePartner
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Details { get; set; }
    public int Primary { get; set; }
    public int Quality { get; set; }
    public string? ResPath { get; set; }
    /// <summary>
    /// Three single ints, not an array: an array would carry a length header of its own, and these
    /// have none.
    /// </summary>
    public int Skill_1 { get; set; }
    public int Skill_2 { get; set; }
    public int Skill_3 { get; set; }
}

[MemoryPackable]
public sealed partial class OracleStory
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Back { get; set; }
    /// <summary>
    /// Positions and animation names alternate, an int and then a string, four times. Grouping the
    /// ints together would read a string's length header as a position.
    /// </summary>
    public int Pos1 { get; set; }
    public string? Anim1 { get; set; }
    public int Pos2 { get; set; }
    public string? Anim2 { get; set; }
    public int Pos3 { get; set; }
    public string? Anim3 { get; set; }
    public int Pos4 { get; set; }
    public string? Anim4 { get; set; }
    public int Music { get; set; }
    public string? Content { get; set; }
}

[MemoryPackable]
public sealed partial class OracleStoryContents
{
    public int Id { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// Eight ints follow the name, 32 bytes. Strength comes before Coin and Diamond here but after
    /// them in OracleTenDayReward, so the order cannot be carried over.
    /// </summary>
    public int Strength { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
    public int ItemA { get; set; }
    public int ItemB { get; set; }
    public int ItemC { get; set; }
    public int Index { get; set; }
    public int PartnerId { get; set; }
}

[MemoryPackable]
public sealed partial class OracleTenDayReward
{
    public int Id { get; set; }
    /// <summary>
    /// All five members are ints, so a row is always 21 bytes and a wrong order shows only in the
    /// values.
    /// </summary>
    public int Clothing { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
    public int Strength { get; set; }
}

/// <summary>
/// The same 23 tables are listed in three switches and in the Decoders dictionary, so a new row
/// class has to be added to all four. Names match by exact case; an unknown one raises
/// ArgumentException from the switches and KeyNotFoundException from the indexer of Decoders. A
/// file that holds a null dictionary gives a count of -1, the JSON text null or a null result, so a
/// count of 0 means a table that is there but has no rows. Exceptions from MemoryPack on malformed
/// bytes reach the caller.
/// </summary>
public static class OracleTables
{
    /// <summary>Decodes a table file of the named row type with MemoryPack; the row count.</summary>
    public static int Decode(string table, byte[] data) => table switch
    {
        "Backdrop" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleBackdrop?>>(data)?.Count ?? -1,
        "BlindBox" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleBlindBox?>>(data)?.Count ?? -1,
        "Character" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacter?>>(data)?.Count ?? -1,
        "CharacterSpine" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacterSpine?>>(data)?.Count ?? -1,
        "Clothing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleClothing?>>(data)?.Count ?? -1,
        "DailyBatch" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyBatch?>>(data)?.Count ?? -1,
        "DailyTask" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyTask?>>(data)?.Count ?? -1,
        "Drawing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawing?>>(data)?.Count ?? -1,
        "DrawingMake" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawingMake?>>(data)?.Count ?? -1,
        "GClothing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothing?>>(data)?.Count ?? -1,
        "GClothingSkin" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothingSkin?>>(data)?.Count ?? -1,
        "GDays" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGDays?>>(data)?.Count ?? -1,
        "GHome" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGHome?>>(data)?.Count ?? -1,
        "House" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleHouse?>>(data)?.Count ?? -1,
        "Item" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItem?>>(data)?.Count ?? -1,
        "ItemMaking" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemMaking?>>(data)?.Count ?? -1,
        "ItemStyleData" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemStyleData?>>(data)?.Count ?? -1,
        "MallClothing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallClothing?>>(data)?.Count ?? -1,
        "MallHome" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallHome?>>(data)?.Count ?? -1,
        "Partner" => MemoryPackSerializer.Deserialize<Dictionary<int, OraclePartner?>>(data)?.Count ?? -1,
        "Story" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleStory?>>(data)?.Count ?? -1,
        "StoryContents" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleStoryContents?>>(data)?.Count ?? -1,
        "TenDayReward" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleTenDayReward?>>(data)?.Count ?? -1,
        _ => throw new ArgumentException(table),
    };

    /// <summary>The decoded table as JSON (rows in file order, members by name), for comparing contents.</summary>
    public static string DecodeToJson(string table, byte[] data) => table switch
    {
        "Backdrop" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleBackdrop?>>(data)),
        "BlindBox" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleBlindBox?>>(data)),
        "Character" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacter?>>(data)),
        "CharacterSpine" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacterSpine?>>(data)),
        "Clothing" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleClothing?>>(data)),
        "DailyBatch" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyBatch?>>(data)),
        "DailyTask" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyTask?>>(data)),
        "Drawing" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawing?>>(data)),
        "DrawingMake" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawingMake?>>(data)),
        "GClothing" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothing?>>(data)),
        "GClothingSkin" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothingSkin?>>(data)),
        "GDays" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleGDays?>>(data)),
        "GHome" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleGHome?>>(data)),
        "House" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleHouse?>>(data)),
        "Item" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleItem?>>(data)),
        "ItemMaking" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemMaking?>>(data)),
        "ItemStyleData" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemStyleData?>>(data)),
        "MallClothing" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallClothing?>>(data)),
        "MallHome" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallHome?>>(data)),
        "Partner" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OraclePartner?>>(data)),
        "Story" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleStory?>>(data)),
        "StoryContents" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleStoryContents?>>(data)),
        "TenDayReward" => JsonSerializer.Serialize(MemoryPackSerializer.Deserialize<Dictionary<int, OracleTenDayReward?>>(data)),
        _ => throw new ArgumentException(table),
    };

    /// <summary>A MemoryPack decoder per row type, giving the row count.</summary>
    public static readonly Dictionary<string, Func<byte[], int>> Decoders = new()
    {
        ["Backdrop"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleBackdrop?>>(b)?.Count ?? -1,
        ["BlindBox"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleBlindBox?>>(b)?.Count ?? -1,
        ["Character"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacter?>>(b)?.Count ?? -1,
        ["CharacterSpine"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacterSpine?>>(b)?.Count ?? -1,
        ["Clothing"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleClothing?>>(b)?.Count ?? -1,
        ["DailyBatch"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyBatch?>>(b)?.Count ?? -1,
        ["DailyTask"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyTask?>>(b)?.Count ?? -1,
        ["Drawing"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawing?>>(b)?.Count ?? -1,
        ["DrawingMake"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawingMake?>>(b)?.Count ?? -1,
        ["GClothing"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothing?>>(b)?.Count ?? -1,
        ["GClothingSkin"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothingSkin?>>(b)?.Count ?? -1,
        ["GDays"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGDays?>>(b)?.Count ?? -1,
        ["GHome"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGHome?>>(b)?.Count ?? -1,
        ["House"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleHouse?>>(b)?.Count ?? -1,
        ["Item"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItem?>>(b)?.Count ?? -1,
        ["ItemMaking"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemMaking?>>(b)?.Count ?? -1,
        ["ItemStyleData"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemStyleData?>>(b)?.Count ?? -1,
        ["MallClothing"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallClothing?>>(b)?.Count ?? -1,
        ["MallHome"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallHome?>>(b)?.Count ?? -1,
        ["Partner"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OraclePartner?>>(b)?.Count ?? -1,
        ["Story"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleStory?>>(b)?.Count ?? -1,
        ["StoryContents"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleStoryContents?>>(b)?.Count ?? -1,
        ["TenDayReward"] = b => MemoryPackSerializer.Deserialize<Dictionary<int, OracleTenDayReward?>>(b)?.Count ?? -1,
    };

    /// <summary>Decodes with MemoryPack into the oracle type of the named row type.</summary>
    public static System.Collections.IDictionary? DecodeTable(string table, byte[] data) => table switch
    {
        "Backdrop" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleBackdrop?>>(data),
        "BlindBox" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleBlindBox?>>(data),
        "Character" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacter?>>(data),
        "CharacterSpine" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleCharacterSpine?>>(data),
        "Clothing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleClothing?>>(data),
        "DailyBatch" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyBatch?>>(data),
        "DailyTask" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDailyTask?>>(data),
        "Drawing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawing?>>(data),
        "DrawingMake" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleDrawingMake?>>(data),
        "GClothing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothing?>>(data),
        "GClothingSkin" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGClothingSkin?>>(data),
        "GDays" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGDays?>>(data),
        "GHome" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleGHome?>>(data),
        "House" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleHouse?>>(data),
        "Item" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItem?>>(data),
        "ItemMaking" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemMaking?>>(data),
        "ItemStyleData" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleItemStyleData?>>(data),
        "MallClothing" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallClothing?>>(data),
        "MallHome" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleMallHome?>>(data),
        "Partner" => MemoryPackSerializer.Deserialize<Dictionary<int, OraclePartner?>>(data),
        "Story" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleStory?>>(data),
        "StoryContents" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleStoryContents?>>(data),
        "TenDayReward" => MemoryPackSerializer.Deserialize<Dictionary<int, OracleTenDayReward?>>(data),
        _ => throw new ArgumentException(table),
    };
}
