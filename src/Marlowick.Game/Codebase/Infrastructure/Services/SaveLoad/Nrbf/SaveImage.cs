using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Text;
using Marlowick.Codebase.Data;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

/// <summary>
/// The save file's bytes: one MS-NRBF image of a <see cref="StoredData"/> tree (or, in the old file, of a
/// <see cref="global::SaveData"/>). Writing and reading go through explicit member tables; the reader never
/// resolves a type from the file, so an image from outside (a cloud copy, a hand-edited file) cannot make
/// it run code, and every damage comes out as a <see cref="SaveImageException"/>.
/// </summary>
public static class SaveImage
{
    /// <summary>Largest image we accept; a full game takes a few kilobytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Reads a save file, refusing one larger than any save can be before reading it, and anything but a
    /// regular file (a pipe in its place would block the read for ever).
    /// </summary>
    public static byte[] ReadFile(string path)
    {
        using var stream = RegularFile.OpenRead(path);
        if (stream.Length > MaxBytes)
            throw new SaveImageException($"{Path.GetFileName(path)} is {stream.Length} bytes, more than the {MaxBytes} a save may take");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public static byte[] Write(StoredData data)
    {
        var ms = new MemoryStream(4096);
        Write(data, ms);
        return ms.ToArray();
    }

    public static void Write(StoredData data, Stream output)
    {
        ArgumentNullException.ThrowIfNull(data);
        NrbfImageWriter.WriteImage(output, (w, id) => SaveSchemas.StoredData.WriteObject(w, id, data));
    }

    public static byte[] Write(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var ms = new MemoryStream(4096);
        NrbfImageWriter.WriteImage(ms, (w, id) => SaveSchemas.SaveData.WriteObject(w, id, data));
        return ms.ToArray();
    }

    /// <summary>Reads a saved game as the image holds it (no repair; see <c>SaveLoadService.CheckData</c>).</summary>
    public static StoredData ReadStoredData(ReadOnlySpan<byte> image) => Read(SaveSchemas.StoredData, image, "StoredData");

    /// <summary>
    /// Reads a saved game and names what it noticed on the way: members the image lacks (other than those an
    /// older game never wrote) or holds beyond the member tables.
    /// </summary>
    public static StoredData ReadStoredData(ReadOnlySpan<byte> image, out IReadOnlyList<string> notes)
    {
        var root = DecodeRoot(image, SaveSchemas.StoredData.TypeName);
        return ReadNotes.Collect(() => Mapped(() => SaveSchemas.StoredData.ReadObject(root, "StoredData")), out notes);
    }

    public static SaveData ReadSaveData(ReadOnlySpan<byte> image) => Read(SaveSchemas.SaveData, image, "SaveData");

    private static T Read<T>(RecordCodec<T> codec, ReadOnlySpan<byte> image, string path) where T : class
    {
        var root = DecodeRoot(image, codec.TypeName);
        return Mapped(() => codec.ReadObject(root, path));
    }

    /// <summary>Runs a mapping step; whatever the decoded records throw becomes a damage report.</summary>
    private static T Mapped<T>(Func<T> map)
    {
        try
        {
            return map();
        }
        catch (Exception e) when (e is not SaveImageException and not OutOfMemoryException)
        {
            throw new SaveImageException("the image is damaged: " + e.Message, e);
        }
    }

    /// <summary>The image as readable text: every record and member in file order.</summary>
    public static string Describe(ReadOnlySpan<byte> image)
    {
        var root = DecodeRoot(image, null);
        var sb = new StringBuilder();
        string name = NrbfNames.PlainNameOf(root);
        if (name == SaveSchemas.StoredData.TypeName)
            SaveSchemas.StoredData.Describe(sb, Mapped(() => SaveSchemas.StoredData.ReadObject(root, "StoredData")), 0);
        else if (name == SaveSchemas.SaveData.TypeName)
            SaveSchemas.SaveData.Describe(sb, Mapped(() => SaveSchemas.SaveData.ReadObject(root, "SaveData")), 0);
        else
            throw new SaveImageException($"the image holds a {name}, not a saved game");
        return sb.Append('\n').ToString();
    }

    /// <summary>Decodes the image and checks the root's class name (libraries are ignored).</summary>
    private static ClassRecord DecodeRoot(ReadOnlySpan<byte> image, string? expectedRoot)
    {
        if (image.Length > MaxBytes) throw new SaveImageException($"the image is {image.Length} bytes, more than the {MaxBytes} a save may take");
        if (!NrbfDecoder.StartsWithPayloadHeader(image)) throw new SaveImageException("not a saved-game image (no serialisation header)");

        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(image.ToArray(), writable: false);
            root = NrbfDecoder.Decode(stream, Options);
        }
        catch (EndOfStreamException e)
        {
            throw new SaveImageException("the image is cut short: it ends before its end record", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SaveImageException("the image is damaged: " + e.Message, e);
        }

        if (root is not ClassRecord record)
            throw new SaveImageException($"the image's root is a {root.RecordType}, not a saved game");
        if (expectedRoot != null)
        {
            string name = NrbfNames.PlainNameOf(record);
            if (name != expectedRoot) throw new SaveImageException($"the image holds a {name}, not a {expectedRoot}");
        }
        return record;
    }

    private static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 32 },
    };
}
