using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Rules;

/// <summary>
/// The numbers of a paid match, fixed before its first roll: the server's secret seed (whose SHA-256 every
/// player receives at the start) and the players' own seeds (sent with their joins) together decide every
/// number, so neither the operator nor one player alone chooses them, and anyone holding the revealed seed
/// can draw them again.
///
/// Each roller has its own streams ("roll" for its die, "bonus" for Boost kill bonuses, "deal" for its
/// Boost list), so a roller's next number depends only on its own earlier draws and can be known before it
/// taps. A stream is a run of HMAC-SHA256 blocks keyed by the server seed over
/// <c>"ludo-dice-1\n" + clientSeeds + "\n" + roller + "\n" + stream + "\n" + block</c> (block counting from
/// 0 in decimal, clientSeeds the players' seeds in seat order joined by ','); each block gives eight
/// unsigned 32-bit big-endian words, taken in order. A number in [min, max) takes the next word w: with
/// r = max - min, a w at or above 2^32 - (2^32 mod r) is thrown away and the next taken; otherwise the
/// number is min + w mod r (no value is likelier than another).
/// </summary>
public sealed class SeededDice : IRollerDice
{
    public const string Version = "ludo-dice-1";
    public const string RollStream = "roll", BonusStream = "bonus", DealStream = "deal";
    /// <summary>A Boost turn's number read off the seat's dealt list: drawn from no stream.</summary>
    public const string DealtKind = "dealt";

    readonly byte[] serverSeed;
    readonly string clientSeeds;
    readonly Dictionary<(string Roller, string Stream), Stream> streams = new();

    public SeededDice(byte[] serverSeed, IEnumerable<string> clientSeedsInSeatOrder)
    {
        if (serverSeed.Length < 16) throw new ArgumentException("a server seed has at least 16 bytes", nameof(serverSeed));
        this.serverSeed = serverSeed.ToArray();
        clientSeeds = string.Join(",", clientSeedsInSeatOrder.Select(CleanSeed));
    }

    /// <summary>A fresh secret seed from the system's secure generator.</summary>
    public static byte[] NewServerSeed() => RandomNumberGenerator.GetBytes(32);

    /// <summary>What the players receive before the first roll: the SHA-256 of the seed, lower-case hex.</summary>
    public static string Commitment(byte[] serverSeed) => Convert.ToHexStringLower(SHA256.HashData(serverSeed));

    /// <summary>The revealed seed matches the commitment handed out at the start.</summary>
    public static bool Matches(string commitment, byte[] serverSeed) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Commitment(serverSeed)), Encoding.ASCII.GetBytes(commitment.Trim().ToLowerInvariant()));

    /// <summary>
    /// A player's seed as it enters the derivation: at most 64 characters of letters, digits, '-' and '_'
    /// (anything else is dropped), so no seed can smuggle in the separators.
    /// </summary>
    public static string CleanSeed(string? seed)
    {
        if (string.IsNullOrEmpty(seed)) return "";
        var sb = new StringBuilder(Math.Min(seed.Length, 64));
        foreach (var c in seed)
        {
            if (sb.Length == 64) break;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_') sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The source one roller's numbers of one kind come from; the same object for the same pair.</summary>
    public IDiceSource For(string roller, string stream)
    {
        if (!streams.TryGetValue((roller, stream), out var s))
            streams[(roller, stream)] = s = new Stream(this, roller, stream);
        return s;
    }

    public IDiceSource Preview(string roller, string stream) => ((Stream)For(roller, stream)).Copy();

    /// <summary>Outside a roller's streams (nothing in a seeded match draws this way).</summary>
    public int Next(int minInclusive, int maxExclusive) => For("", "match").Next(minInclusive, maxExclusive);

    /// <summary>How many words each stream has used so far (what a record keeps to resume it).</summary>
    public IReadOnlyDictionary<(string Roller, string Stream), long> Positions =>
        streams.ToDictionary(kv => kv.Key, kv => kv.Value.Used);

    byte[] Block(string roller, string stream, long block) =>
        HMACSHA256.HashData(serverSeed, Encoding.UTF8.GetBytes($"{Version}\n{clientSeeds}\n{roller}\n{stream}\n{block}"));

    sealed class Stream(SeededDice owner, string roller, string stream) : IDiceSource
    {
        byte[] block = Array.Empty<byte>();
        long blockNo = -1;
        int offset;

        public long Used { get; private set; }

        public Stream Copy() => new(owner, roller, stream) { block = block, blockNo = blockNo, offset = offset, Used = Used };

        uint NextWord()
        {
            if (offset >= block.Length)
            {
                block = owner.Block(roller, stream, ++blockNo);
                offset = 0;
            }
            var w = BinaryPrimitives.ReadUInt32BigEndian(block.AsSpan(offset, 4));
            offset += 4;
            Used++;
            return w;
        }

        public int Next(int minInclusive, int maxExclusive)
        {
            if (maxExclusive <= minInclusive) throw new ArgumentOutOfRangeException(nameof(maxExclusive));
            var range = (ulong)(maxExclusive - minInclusive);
            var limit = (1UL << 32) - (1UL << 32) % range;
            while (true)
            {
                var w = NextWord();
                if (w < limit) return minInclusive + (int)(w % range);
            }
        }
    }
}
