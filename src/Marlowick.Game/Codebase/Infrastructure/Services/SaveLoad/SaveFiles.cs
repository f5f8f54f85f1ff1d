using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad;

/// <summary>
/// The file operations a save goes through, in one place so that tests can make any of them fail as a
/// faulty or full disk would (a flush that reports EIO, a rename that fails, a folder that refuses a copy).
/// </summary>
public class SaveFiles
{
    public virtual bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file; only a regular file of a save's size is read.</summary>
    public virtual byte[] Read(string path) => SaveImage.ReadFile(path);

    /// <summary>A new file for writing; whatever had the name before (a stale temporary, a pipe) is removed first.</summary>
    public virtual Stream Create(string path)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
    }

    /// <summary>Writes a file that must not exist yet (a kept copy never replaces anything).</summary>
    public virtual void CreateNew(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
        stream.Write(bytes);
        FlushToDisk(stream);
    }

    /// <summary>Pushes what was written to the disk itself; a failure here means the bytes may not be there.</summary>
    public virtual void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    /// <summary>Renames over <paramref name="to"/> in one step.</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Renames to a name that must be free.</summary>
    public virtual void MoveToFreeName(string from, string to) => File.Move(from, to, overwrite: false);

    public virtual void FlushFolder(string folder) => RegularFile.FlushFolder(folder);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Regular files of the folder whose names start with <paramref name="prefix"/>.</summary>
    public virtual IEnumerable<string> List(string folder, string prefix) =>
        Directory.EnumerateFiles(folder, prefix + "*").Where(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal));
}
