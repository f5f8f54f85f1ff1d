using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

/// <summary>
/// Opens save files without ever blocking: a FIFO (or another special file) in the save's place would make
/// a plain open wait for a writer for ever, so on Unix the file is opened non-blocking and refused unless it
/// is a seekable regular file. Folders are flushed through the same calls.
/// </summary>
internal static class RegularFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800; // O_NONBLOCK on Linux

    public static FileStream OpenRead(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{Path.GetFileName(path)} is a folder, not a save file");
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        int fd = Native.open(path, ReadOnly | NonBlocking);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException($"{Path.GetFileName(path)} does not exist", path);
            throw new IOException($"{Path.GetFileName(path)} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{Path.GetFileName(path)} is not a regular file (a pipe or a device)");
        }
        return stream;
    }

    /// <summary>Flushes a folder's entries (a rename) to disk; a no-op where folders cannot be flushed.</summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Native.open(folder, ReadOnly);
        if (fd < 0) throw new IOException($"the folder {folder} cannot be opened to flush it: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        try
        {
            if (Native.fsync(fd) != 0)
                throw new IOException($"the folder {folder} could not be flushed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
