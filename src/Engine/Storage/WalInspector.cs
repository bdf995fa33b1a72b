using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads SQLite's write-ahead file beside the store before the store opens, to tell a normal leftover
/// (the unfinished tail of a killed process, frames of an earlier round) from damage that makes SQLite
/// quietly drop saves that were committed: SQLite keeps the frames up to the first one whose checksum
/// fails, so a damaged frame in the middle rolls the store back to the save before it.
/// </summary>
internal static class WalInspector
{
    private const int HeaderSize = 32, FrameHeaderSize = 24;
    private const uint MagicLittleEndian = 0x377f0682, MagicBigEndian = 0x377f0683;

    /// <summary>
    /// What is wrong with the write-ahead file at <paramref name="walPath"/>, or null when it is absent,
    /// whole, or holds only what a killed process normally leaves.
    /// </summary>
    public static string FindDamage(string walPath)
    {
        byte[] wal;
        try
        {
            if (!File.Exists(walPath)) return null;
            wal = File.ReadAllBytes(walPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // SQLite reports a file it cannot read when it opens the store
        }
        if (wal.Length < HeaderSize) return null;

        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8));
        bool bigEndian = magic == MagicBigEndian;
        bool validPageSize = pageSize is >= 512 and <= 65536 && (pageSize & (pageSize - 1)) == 0;
        var (h0, h1) = Checksum(wal.AsSpan(0, 24), 0, 0, bigEndian);
        bool headerOk = (magic is MagicLittleEndian or MagicBigEndian) && validPageSize
                        && h0 == BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(24))
                        && h1 == BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(28));
        if (!headerOk)
            return wal.Length > HeaderSize + FrameHeaderSize
                ? $"its header is damaged, so none of the {wal.Length - HeaderSize} bytes of saves in it can be read"
                : null;

        int frameSize = FrameHeaderSize + pageSize;
        int frames = (wal.Length - HeaderSize) / frameSize;
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(16));
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(20));
        uint s0 = h0, s1 = h1;
        for (int i = 0; i < frames; i++)
        {
            var frame = wal.AsSpan(HeaderSize + i * frameSize, frameSize);
            if (!SameSalt(frame, salt1, salt2)) return null; // frames of an earlier round: ignored by design
            if (Verifies(frame, s0, s1, bigEndian))
            {
                s0 = BinaryPrimitives.ReadUInt32BigEndian(frame[16..]);
                s1 = BinaryPrimitives.ReadUInt32BigEndian(frame[20..]);
                continue;
            }
            // Frame i is bad. A killed process leaves at most an unfinished transaction here, never a
            // commit after it; a later commit frame that checks out against its own predecessor means
            // saves that were committed are being dropped.
            int lostCommits = 0;
            for (int j = i + 1; j < frames; j++)
            {
                var later = wal.AsSpan(HeaderSize + j * frameSize, frameSize);
                var before = wal.AsSpan(HeaderSize + (j - 1) * frameSize, frameSize);
                if (!SameSalt(later, salt1, salt2)) break;
                bool commit = BinaryPrimitives.ReadUInt32BigEndian(later[4..]) != 0;
                if (commit && Verifies(later, BinaryPrimitives.ReadUInt32BigEndian(before[16..]),
                        BinaryPrimitives.ReadUInt32BigEndian(before[20..]), bigEndian))
                    lostCommits++;
            }
            return lostCommits == 0
                ? null
                : $"frame {i + 1} of {frames} is damaged, so {lostCommits} save(s) written after it cannot be read";
        }
        return null;
    }

    private static bool SameSalt(ReadOnlySpan<byte> frame, uint salt1, uint salt2) =>
        BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;

    private static bool Verifies(ReadOnlySpan<byte> frame, uint s0, uint s1, bool bigEndian)
    {
        (s0, s1) = Checksum(frame[..8], s0, s1, bigEndian);
        (s0, s1) = Checksum(frame[FrameHeaderSize..], s0, s1, bigEndian);
        return s0 == BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) && s1 == BinaryPrimitives.ReadUInt32BigEndian(frame[20..]);
    }

    /// <summary>SQLite's WAL checksum: pairs of 32-bit words in the byte order the magic number names.</summary>
    private static (uint, uint) Checksum(ReadOnlySpan<byte> data, uint s0, uint s1, bool bigEndian)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return (s0, s1);
    }
}
