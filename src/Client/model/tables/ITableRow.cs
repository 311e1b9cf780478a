namespace HotFix.ExcelTable;

/// <summary>What every configuration row type supplies so the shared table code can read and write it.</summary>
public interface ITableRow<TSelf> where TSelf : class, ITableRow<TSelf>
{
    /// <summary>How many members the type has; a row may declare fewer, never more.</summary>
    static abstract int MemberCount { get; }

    /// <summary>File name under DataTable/ when the caller names none.</summary>
    static abstract string TableName { get; }

    /// <summary>
    /// Reads the members in file order, after the header. Generic over the reader so that full
    /// rows, the usual case, read straight from <see cref="TableReader"/> with no per-member count check.
    /// </summary>
    static abstract TSelf Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct;

    /// <summary>A whole table; every row type answers with <see cref="TableCodec.ReadRows{T}"/>.</summary>
    static abstract Dictionary<int, TSelf?>? ReadTable(ref TableReader reader);

    /// <summary>Writes one row with its header (always the full member count), or the none marker.</summary>
    static abstract void Serialize(TableWriter writer, TSelf? row);
}
