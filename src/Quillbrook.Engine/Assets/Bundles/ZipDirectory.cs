/*
 * Searches the archive's tail for the end record and takes its 16-bit count, or follows the zip64
 * locator to a 64-bit one. Bundle.ReadArchive checks the result against its entry limit before
 * opening the archive; null passes that check.
 */
using System.Buffers.Binary;

namespace Quillbrook.Engine.Assets.Bundles;

/// <summary>Reads how many entries a zip archive says it holds, from its end records, without opening it.</summary>
internal static class ZipDirectory
{
    private const int EndRecordLength = 22;
    private const int LocatorLength = 20;
    private const int Zip64EndRecordLength = 56;

    /// <summary>The entry count of the end record (or the zip64 end record), or null when there is none to read.</summary>
    public static long? EntryCount(Stream archive)
    {
        var start = archive.Position;
        try
        {
            // A comment of up to 65,535 bytes may follow the end record, so the tail covers the
            // longest one plus the locator before the record.
            var tailLength = (int)Math.Min(archive.Length, EndRecordLength + ushort.MaxValue + LocatorLength);
            var tail = new byte[tailLength];
            archive.Position = archive.Length - tailLength;
            archive.ReadExactly(tail);
            var end = tail.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
            if (end < 0 || end + EndRecordLength > tailLength)
            {
                return null;
            }

            long count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 10));
            var locator = end - LocatorLength;
            // 65,535 marks a count that may not fit 16 bits; with no locator in front it stands as
            // read.
            if (count == ushort.MaxValue && locator >= 0 && tail.AsSpan(locator, 4).SequenceEqual("PK\u0006\u0007"u8))
            {
                var at = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(locator + 8));
                if (at < 0 || at > archive.Length - Zip64EndRecordLength)
                {
                    return null;
                }

                var record = new byte[Zip64EndRecordLength];
                archive.Position = at;
                archive.ReadExactly(record);
                if (record.AsSpan(0, 4).SequenceEqual("PK\u0006\u0006"u8))
                {
                    var wide = BinaryPrimitives.ReadInt64LittleEndian(record.AsSpan(32));
                    // The field is unsigned: with its top bit set it reads as negative and would
                    // pass the caller's upper limit.
                    count = wide < 0 ? long.MaxValue : wide;
                }
            }

            return count;
        }
        finally
        {
            archive.Position = start;
        }
    }
}
