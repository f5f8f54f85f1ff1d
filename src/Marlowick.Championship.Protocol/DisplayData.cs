using System.Buffers.Binary;
using System.Text;

namespace Marlowick.Championship.Protocol;

/// <summary>
/// Checks for what players show each other: avatars and names are display data only, capped in size and
/// format on both sides of the wire.
/// </summary>
public static class DisplayData
{
    public const int MaxAvatarBytes = 64 * 1024;
    public const int MaxAvatarSide = 256;
    public const int MaxNameLength = 24;
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True for a PNG of at most 64 KiB whose header gives a size of 1 to 256 pixels a side.</summary>
    public static bool IsAcceptableAvatar(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 33 || bytes.Length > MaxAvatarBytes) return false;
        if (!bytes[..8].SequenceEqual(PngSignature)) return false;
        if (BinaryPrimitives.ReadInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes[16..]);
        int height = BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
        return width >= 1 && height >= 1 && width <= MaxAvatarSide && height <= MaxAvatarSide;
    }

    /// <summary>Control and format characters removed, trimmed, at most 24 characters; empty gives the fallback.</summary>
    public static string CleanName(string? name, string fallback = "User")
    {
        if (string.IsNullOrEmpty(name)) return fallback;
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned) continue;
            if (sb.Length + rune.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(rune.ToString());
        }
        var cleaned = sb.ToString().Trim();
        return cleaned.Length == 0 ? fallback : cleaned;
    }
}
