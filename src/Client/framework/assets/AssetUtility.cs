/*
 * Turns asset paths into 32-bit keys. GetCRC32Hash runs the UTF-8 bytes through one shared CRC32
 * instance and ToHash writes the digest as hex, which KeyOf parses back into a number. The static
 * Compute methods reach the same CalculateHash loop without touching that instance's running
 * state.
 */
using System.Security.Cryptography;
using System.Text;

/// <summary>Asset keys: the CRC-32 of a full asset path, and its text form.</summary>
public static class AssetUtility
{
    // Shared by every caller on the main thread; HashAlgorithm resets it after each input.
    private static readonly CRC32 crc32 = new();

    /// <summary>The CRC-32 of the UTF-8 bytes of the input as 8 lower-case hex digits.</summary>
    public static string GetCRC32Hash(string input)
    {
        var bytes = new UTF8Encoding(false).GetBytes(input);
        return ToHash(crc32.ComputeHash(bytes));
    }

    /// <summary>
    /// Hashes from the stream's current position to its end, without rewinding it.
    /// </summary>
    public static string GetCRC32Hash(Stream input) => ToHash(crc32.ComputeHash(input));

    public static string ToHash(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
        {
            // "x2" keeps leading zeros: 0x0A gives "0a", so four bytes make eight digits and KeyOf
            // reads each in its right place.
            sb.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The asset key of a full path, as the loader and the manifest use it.</summary>
    public static uint KeyOf(string fullPath) =>
        uint.Parse(GetCRC32Hash(fullPath), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The reflected CRC-32 (zlib, IEEE 802.3) as a hash algorithm.</summary>
    public sealed class CRC32 : HashAlgorithm
    {
        public const uint DefaultPolynomial = 0xEDB88320u;
        public const uint DefaultSeed = 0xFFFFFFFFu;

        private static uint[]? _defaultTable;

        private readonly uint _seed;
        private readonly uint[] _table;
        private uint _hash;

        public CRC32()
            : this(DefaultPolynomial, DefaultSeed)
        {
        }

        public CRC32(uint polynomial, uint seed)
        {
            _table = InitializeTable(polynomial);
            // ComputeHash calls Initialize after an input, not before the first, so the register
            // must start at the seed here.
            _seed = _hash = seed;
        }

        public override int HashSize => 32;

        public override void Initialize() => _hash = _seed;

        /// <summary>
        /// One input may arrive in several blocks, so each call continues from _hash.
        /// </summary>
        protected override void HashCore(byte[] array, int ibStart, int cbSize) =>
            _hash = CalculateHash(_table, _hash, array, ibStart, cbSize);

        protected override byte[] HashFinal()
        {
            // The high byte goes first so that the hex reads as the number: 0xCBF43926 becomes
            // "cbf43926".
            var bytes = UInt32ToBigEndianBytes(~_hash);
            HashValue = bytes;
            return bytes;
        }

        public static uint Compute(byte[] buffer) => Compute(DefaultPolynomial, DefaultSeed, buffer);

        /// <summary>
        /// The seed is the raw register; to continue from an earlier result, pass its complement.
        /// </summary>
        public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

        public static uint Compute(uint polynomial, uint seed, byte[] buffer) =>
            ~CalculateHash(InitializeTable(polynomial), seed, buffer, 0, buffer.Length);

        public static uint[] InitializeTable(uint polynomial)
        {
            if (polynomial == DefaultPolynomial && _defaultTable != null)
            {
                // This is the cached array itself, so writing to it would change later hashes.
                return _defaultTable;
            }
            var table = new uint[256];
            for (var i = 0; i < 256; i++)
            {
                var entry = (uint)i;
                for (var j = 0; j < 8; j++)
                {
                    // One step per bit, lowest first: entry 128 shifts down to 1 in seven steps,
                    // and the eighth yields the polynomial itself.
                    entry = (entry & 1) == 1 ? (entry >> 1) ^ polynomial : entry >> 1;
                }
                table[i] = entry;
            }
            if (polynomial == DefaultPolynomial)
            {
                _defaultTable = table;
            }
            return table;
        }

        public static uint CalculateHash(uint[] table, uint seed, IList<byte> buffer, int start, int size)
        {
            var hash = seed;
            for (var i = start; i < start + size; i++)
            {
                // The low byte, mixed with the input byte, picks the entry; a size of 0 returns
                // the seed unchanged.
                hash = table[(hash ^ buffer[i]) & 0xFF] ^ (hash >> 8);
            }
            return hash;
        }

        public static byte[] UInt32ToBigEndianBytes(uint value) =>
            [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
    }
}
