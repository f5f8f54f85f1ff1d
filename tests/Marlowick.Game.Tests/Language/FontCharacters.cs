/*
 * Reads a font file's table directory, finds its cmap table and returns the code points that map
 * to a glyph other than 0. Read picks one Unicode subtable, format 12 where there is one and
 * otherwise format 4, and hands its absolute offset to Format12 or Format4. Numbers are read
 * big-endian, as the font format stores them. A font without a cmap table, or without a usable
 * Unicode subtable, gives an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Marlowick.Game.Tests.Language;

/// <summary>The characters a TrueType or OpenType font has glyphs for, read from its Unicode character map.</summary>
public static class FontCharacters
{
    public static HashSet<int> Read(string path)
    {
        var font = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records start after the 12-byte header and take 16 bytes each: a four-letter
            // tag first, and the table's offset from the start of the file at byte 8.
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }
        if (cmap < 0) throw new InvalidDataException($"{path} has no character map.");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(rec + 2));
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(offset));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            // Format 12 replaces format 4 because it can also hold characters above U+FFFF. The
            // strict comparison keeps the first subtable when two have the same format.
            if (format > bestFormat)
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException($"{path} has no Unicode character map.");
        return bestFormat == 12 ? Format12(font, best) : Format4(font, best);
    }

    private static HashSet<int> Format4(byte[] f, int at)
    {
        var set = new HashSet<int>();
        int segments = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at + 6)) / 2;
        // Four parallel arrays of two-byte entries follow each other, with two padding bytes after
        // the first. With 2 segments, ends is at + 14, starts at + 20, deltas at + 24 and ranges
        // at + 28.
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s));
            int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
            int delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
            int rangeAt = ranges + 2 * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rangeAt));
            // U+FFFF is left out because the closing segment of the table uses it as an end mark,
            // not as a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A nonzero range is a byte distance counted from the place where that range
                    // value itself is stored, so rangeAt must be the address of this segment's
                    // entry.
                    int g = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rangeAt + range + 2 * (c - start)));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static HashSet<int> Format12(byte[] f, int at)
    {
        var set = new HashSet<int>();
        long groups = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 12));
        for (long g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)(12 * g);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
        return set;
    }
}
