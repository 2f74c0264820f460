using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hopscape.Engine;

/// <summary>
/// Reads the player's own files (the save, its backup, the settings) without trusting what sits at the path:
/// only a regular file is read, never more than a given size, and opening never waits. A pipe left where the save
/// should be would otherwise hang the game before its window opens, and a device or a huge file would feed it
/// without end.
/// </summary>
public static class PlayerFile
{
    /// <summary>The whole file, or null with <paramref name="problem"/> saying why it was not read. A missing
    /// file throws <see cref="FileNotFoundException"/>; other I/O failures throw as <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.</summary>
    public static byte[]? ReadRegular(string path, long maxBytes, out string problem)
    {
        if (Directory.Exists(path)) { problem = "it is a directory, not a file"; return null; }
        using var fs = Open(path);
        if (!fs.CanSeek)
        {
            problem = "it is not a regular file (a pipe or a device), so it was not read";
            return null;
        }
        long length = fs.Length;
        if (length > maxBytes)
        {
            problem = $"the file is {length} bytes, more than it can be ({maxBytes})";
            return null;
        }
        var buffer = new byte[length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        problem = "";
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>Is there something at the path that is not a regular file (a pipe, a device, a directory)?
    /// Such a thing is reported and left where it is: it is not ours to move.</summary>
    public static bool IsSpecial(string path)
    {
        if (Directory.Exists(path)) return true;
        if (!File.Exists(path)) return false;
        try
        {
            using var fs = Open(path);
            return !fs.CanSeek;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        // a pipe opened for reading blocks until a writer comes; non-blocking, it opens at once and cannot seek
        int flags = OpenReadOnly | (OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : BsdNonBlock | BsdCloseOnExec);
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) throw new FileNotFoundException($"{path} does not exist", path);
            if (errno == EACCES) throw new UnauthorizedAccessException($"access to {path} is denied");
            throw new IOException($"{path} cannot be opened (error {errno})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 1);
    }

    /// <summary>Makes the renames in a directory durable where the system allows it (a power cut after a rename
    /// could otherwise bring back the old name). Best effort: a failure changes nothing about the files.</summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return; // a rename there is durable once it returns
        int fd = open(directory, OpenReadOnly | (OperatingSystem.IsLinux() ? LinuxCloseOnExec : BsdCloseOnExec));
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    private const int OpenReadOnly = 0;
    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    private const int BsdNonBlock = 0x4, BsdCloseOnExec = 0x1000000;
    private const int ENOENT = 2, EACCES = 13;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
