using System.Security.Cryptography;
using System.Text;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad;

/// <summary>
/// The small file beside the save that names the SHA-256 of the good images: the current save and its backup
/// generation, one "hash  name" line each (the form sha256sum reads). It is written before the images are
/// renamed into place, so a crash at any step leaves every image that is in place listed.
/// </summary>
internal static class SaveChecksums
{
    public static string Of(ReadOnlySpan<byte> image) => Convert.ToHexStringLower(SHA256.HashData(image));

    public static byte[] Format(IEnumerable<(string hash, string name)> entries)
    {
        var sb = new StringBuilder();
        foreach (var (hash, name) in entries) sb.Append(hash).Append("  ").Append(name).Append('\n');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>The hashes a checksum file lists; throws <see cref="FormatException"/> on anything else.</summary>
    public static HashSet<string> Parse(byte[] bytes)
    {
        if (bytes.Length > 4096) throw new FormatException("it is too large for a checksum file");
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.Length < 66 || line[64] != ' ' || !line.AsSpan(0, 64).ContainsOnlyHex())
                throw new FormatException("a line is not a SHA-256 and a file name");
            hashes.Add(line[..64].ToLowerInvariant());
        }
        if (hashes.Count == 0) throw new FormatException("it lists no checksum");
        return hashes;
    }

    private static bool ContainsOnlyHex(this ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }
}
