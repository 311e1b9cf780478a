namespace HotFix.ExcelTable;

/// <summary>What went wrong while decoding a table file.</summary>
public enum TableError
{
    /// <summary>A count or string header announces more than the bytes that follow.</summary>
    LengthHeader,
    /// <summary>A row declares more members than its type has.</summary>
    MemberCount,
    /// <summary>The data ended inside a value.</summary>
    EndOfData,
    /// <summary>A count header below -1.</summary>
    InvalidCapacity,
    /// <summary>A key that the table already holds.</summary>
    DuplicateKey,
}

/// <summary>A table file that does not follow the table encoding.</summary>
public sealed class TableFormatException : Exception
{
    public TableError Error { get; }

    /// <summary>The value the error names: the header, the found member count or the key.</summary>
    public long Value { get; }

    public TableFormatException(TableError error, long value, string message)
        : base(message)
    {
        Error = error;
        Value = value;
    }

    internal static TableFormatException LengthHeader(long header) =>
        new(TableError.LengthHeader, header, $"Length header size is larger than buffer size, length: {header}.");

    internal static TableFormatException MemberCount(string typeName, int expected, int found) =>
        new(TableError.MemberCount, found, $"{typeName} member count is larger than the type's, expected: {expected}, found: {found}.");

    internal static TableFormatException EndOfData() =>
        new(TableError.EndOfData, 0, "Read past the end of the table data.");

    internal static TableFormatException InvalidCapacity(int count) =>
        new(TableError.InvalidCapacity, count, $"Invalid collection capacity: {count}.");

    internal static TableFormatException DuplicateKey(int key) =>
        new(TableError.DuplicateKey, key, $"The table holds the key {key} twice.");
}
