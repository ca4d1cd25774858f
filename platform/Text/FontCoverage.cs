/*
 * Turns a font's character map into a sorted array of inclusive code point ranges and answers
 * lookups by binary search. Reading finds the map through the file's table directory, gathers
 * ranges from each subtable it accepts, then sorts and merges them before the private constructor
 * stores them. All parsing is big-endian over spans, whose bounds checks stand in for explicit
 * length tests. An instance does not change once built.
 */
using System.Buffers.Binary;

namespace Tamsel.Platform;

/// <summary>
/// Which characters a TrueType or OpenType font file has glyphs for, read from its character map
/// (the 'cmap' table, formats 4 and 12), so that text can be drawn with the first of several fonts
/// that has each character.
/// </summary>
public sealed class FontCoverage
{
    private readonly (int first, int last)[] ranges;

    private FontCoverage((int, int)[] ranges) => this.ranges = ranges;

    public bool has(int codepoint)
    {
        // Needs ranges ascending and disjoint, as read leaves them. With no ranges hi starts at
        // -1, so the loop is skipped and the answer is false.
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (codepoint < ranges[mid].first) hi = mid - 1;
            else if (codepoint > ranges[mid].last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>
    /// Failures to open or read the file reach the caller; only malformed content yields empty
    /// coverage.
    /// </summary>
    public static FontCoverage read(string file) => read(File.ReadAllBytes(file));

    /// <summary>The font's map; a file without a readable one covers nothing.</summary>
    public static FontCoverage read(byte[] font)
    {
        var found = new List<(int first, int last)>();
        try
        {
            // A slice or read past the end throws, and the catch then drops even the ranges
            // already gathered, so coverage is never partial.
            if (findTable(font, "cmap") is { } cmap) readCmap(font.AsSpan(cmap), found);
        }
        catch (ArgumentOutOfRangeException) { found.Clear(); } // a cut or broken file
        // Subtables can repeat or overlap each other; ordering by first lets one pass merge them.
        found.Sort();
        var merged = new List<(int first, int last)>();
        foreach (var r in found)
        {
            // Adjacent ranges join as well: (65,90) and (91,100) become (65,100). Max keeps the
            // longer end when one range lies inside another.
            if (merged.Count > 0 && r.first <= merged[^1].last + 1) merged[^1] = (merged[^1].first, Math.Max(merged[^1].last, r.last));
            else merged.Add(r);
        }
        return new FontCoverage(merged.ToArray());
    }

    private static int? findTable(byte[] font, string tag)
    {
        ReadOnlySpan<byte> f = font;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        for (int i = 0; i < tables; i++)
        {
            // Directory entries of 16 bytes follow a 12-byte header; the tag is at byte 0, the
            // table's file offset at byte 8.
            ReadOnlySpan<byte> entry = f.Slice(12 + 16 * i, 16);
            if (System.Text.Encoding.ASCII.GetString(entry[..4]) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
        }
        return null;
    }

    /// <summary>Every Unicode subtable (platform 0, or 3 with encoding 1 or 10), in the formats fonts use for it.</summary>
    private static void readCmap(ReadOnlySpan<byte> cmap, List<(int, int)> into)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> record = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record), encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            ReadOnlySpan<byte> table = cmap[(int)BinaryPrimitives.ReadUInt32BigEndian(record[4..])..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(table);
            if (format == 4) readFormat4(table, into);
            else if (format == 12) readFormat12(table, into);
        }
    }

    private static void readFormat4(ReadOnlySpan<byte> t, List<(int, int)> into)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // Four parallel arrays of 16-bit values, with 2 spare bytes after the first: two segments
        // give 14, 20, 24 and 28.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]), start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]), offset = BinaryPrimitives.ReadUInt16BigEndian(t[(offsets + 2 * s)..]);
            if (start == 0xFFFF) continue;
            if (offset == 0)
            {
                // every character of the segment maps, bar the one whose glyph would be 0
                into.Add((start, end));
                continue;
            }
            for (int c = start; c <= end; c++)
            {
                // The stored offset counts from its own position in the offsets array, hence the 2
                // * s term.
                int at = offsets + 2 * s + offset + 2 * (c - start);
                int glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                if (glyph != 0) into.Add((c, c));
            }
        }
    }

    private static void readFormat12(ReadOnlySpan<byte> t, List<(int, int)> into)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            // A group count larger than the data ends here, when the slice throws.
            ReadOnlySpan<byte> group = t.Slice(16 + 12 * g, 12);
            into.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(group), (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..])));
        }
    }
}
