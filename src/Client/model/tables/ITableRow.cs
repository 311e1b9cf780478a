namespace HotFix.ExcelTable;

/// <summary>A configuration row type: its table's name, its member count and its row codec.</summary>
public interface ITableRow<TSelf> where TSelf : class, ITableRow<TSelf>
{
    /// <summary>The full member count that the encoder writes and the decoder checks against.</summary>
    static abstract int MemberCount { get; }

    /// <summary>The default file name under DataTable/.</summary>
    static abstract string TableName { get; }

    /// <summary>Decodes one row; none when the file marks it so.</summary>
    static abstract TSelf? Deserialize(ref TableReader reader);

    /// <summary>Decodes a whole table of this row type (see <see cref="TableCodec.DecodeTable{T}"/>).</summary>
    static abstract Dictionary<int, TSelf?>? ReadTable(ref TableReader reader);

    /// <summary>Encodes one row, none included.</summary>
    static abstract void Serialize(TableWriter writer, TSelf? row);
}
