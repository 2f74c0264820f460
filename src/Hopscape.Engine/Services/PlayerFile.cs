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
        if (!OperatingSystem.IsWindows())
        {
            // the same test as a stream's CanSeek, on a bare descriptor: it runs before every save, so it keeps
            // no stream or handle object
            int fd = OpenNonBlocking(path);
            if (fd < 0) return false;
            try { return lseek(fd, 0, SeekCurrent) < 0; }
            finally { close(fd); }
        }
        try
        {
            using var fs = Open(path);
            return !fs.CanSeek;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Reads the whole regular file at <paramref name="path"/> into <paramref name="buffer"/>, which grows (rarely)
    /// when the file is larger than it; <paramref name="length"/> is how much of it the file filled. False, with
    /// <paramref name="problem"/> saying why, for what <see cref="ReadRegular"/> would not read; it throws as that
    /// does. Allocates nothing while the buffer is large enough: the save is read this way on the frames that
    /// write it.
    /// </summary>
    public static bool ReadInto(string path, long maxBytes, ref byte[] buffer, out int length, out string problem)
    {
        length = 0;
        if (OperatingSystem.IsWindows())
        {
            byte[]? bytes = ReadRegular(path, maxBytes, out problem);
            if (bytes == null) return false;
            if (buffer.Length < bytes.Length) buffer = new byte[bytes.Length];
            bytes.CopyTo(buffer, 0);
            length = bytes.Length;
            return true;
        }
        if (Directory.Exists(path)) { problem = "it is a directory, not a file"; return false; }
        int fd = OpenNonBlocking(path);
        if (fd < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        try
        {
            long size = lseek(fd, 0, SeekEnd);
            if (size < 0 || lseek(fd, 0, SeekStart) < 0)
            {
                problem = "it is not a regular file (a pipe or a device), so it was not read";
                return false;
            }
            if (size > maxBytes)
            {
                problem = $"the file is {size} bytes, more than it can be ({maxBytes})";
                return false;
            }
            if (buffer.Length < size) buffer = new byte[size];
            while (length < size)
            {
                nint n = read(fd, ref buffer[length], (nint)(size - length));
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    throw new IOException($"{path} cannot be read (error {errno})");
                }
                if (n == 0) break;
                length += (int)n;
            }
        }
        finally { close(fd); }
        problem = "";
        return true;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> the safe way: written to
    /// <paramref name="temp"/> beside it, flushed to disk, then renamed over it, so a crash leaves the old file or
    /// the new one. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when a step
    /// fails (the temporary file may then be left for the caller to remove). Where the system allows, it goes
    /// through bare descriptors and allocates nothing, as the saves made in play must not.
    /// </summary>
    public static void WriteAtomically(string path, string temp, ReadOnlySpan<byte> bytes)
    {
        WriteFlushed(temp, bytes);
        if (OperatingSystem.IsWindows()) File.Move(temp, path, overwrite: true);
        else if (rename(temp, path) != 0) throw Failure($"{temp} cannot be renamed to {path}", Marshal.GetLastPInvokeError());
    }

    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="bytes"/> and flushes them to disk.</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsWindows())
        {
            WriteFlushedOnWindows(path, bytes);
            return;
        }
        // open's mode is a variadic argument, which a plain call passes wrongly on some platforms (Apple's
        // arm64); creat takes it as a fixed one, at the price of the close-on-exec flag
        int fd = OperatingSystem.IsLinux() ? open(path, LinuxWriteOnly | LinuxCreate | LinuxTruncate | LinuxCloseOnExec, NewFileMode)
                                           : creat(path, NewFileMode);
        if (fd < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        try
        {
            int done = 0;
            while (done < bytes.Length)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(bytes[done..]), bytes.Length - done);
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    throw Failure($"{path} cannot be written", errno);
                }
                done += (int)n;
            }
            if (fsync(fd) != 0) throw Failure($"{path} cannot be flushed to disk", Marshal.GetLastPInvokeError());
        }
        finally { close(fd); }
    }

    /// <summary>The same through the system's own calls on a bare handle (as a file stream would open it: created or
    /// truncated, shared with no one), so that no stream is made around it.</summary>
    private static void WriteFlushedOnWindows(string path, ReadOnlySpan<byte> bytes)
    {
        nint handle = CreateFileW(WindowsLongForm(path), WinGenericWrite, 0, 0, WinCreateAlways, WinAttributeNormal, 0);
        if (handle == WinInvalidHandle) throw WindowsFailure($"{path} cannot be created", Marshal.GetLastPInvokeError());
        try
        {
            int done = 0;
            while (done < bytes.Length)
            {
                if (!WriteFile(handle, ref MemoryMarshal.GetReference(bytes[done..]), bytes.Length - done, out int n, 0))
                    throw WindowsFailure($"{path} cannot be written", Marshal.GetLastPInvokeError());
                if (n <= 0) throw new IOException($"{path} cannot be written (nothing was taken)");
                done += n;
            }
            if (!FlushFileBuffers(handle)) throw WindowsFailure($"{path} cannot be flushed to disk", Marshal.GetLastPInvokeError());
        }
        finally { CloseHandle(handle); }
    }

    /// <summary>The system's own calls refuse a path longer than 258 characters unless it is written in the long form,
    /// which a file stream would make for us; a short path is passed as it is.</summary>
    private static string WindowsLongForm(string path)
    {
        if (path.StartsWith(@"\\?\", StringComparison.Ordinal)) return path;
        if (path.Length < 259 && Path.IsPathFullyQualified(path)) return path;
        string full = Path.GetFullPath(path);
        if (full.Length < 259) return full;
        return full.StartsWith(@"\\", StringComparison.Ordinal) ? @"\\?\UNC\" + full[2..] : @"\\?\" + full;
    }

    private static Exception WindowsFailure(string what, int error) =>
        error == WinAccessDenied ? new UnauthorizedAccessException($"{what}: access denied") : new IOException($"{what} (error {error})");

    private static int OpenNonBlocking(string path) =>
        open(path, OpenReadOnly | (OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : BsdNonBlock | BsdCloseOnExec));

    private static Exception OpenFailure(string path, int errno) => errno switch
    {
        ENOENT => new FileNotFoundException($"{path} does not exist", path),
        EACCES or EPERM or EROFS => new UnauthorizedAccessException($"access to {path} is denied"),
        _ => new IOException($"{path} cannot be opened (error {errno})"),
    };

    private static Exception Failure(string what, int errno) =>
        errno is EACCES or EPERM or EROFS ? new UnauthorizedAccessException($"{what}: access denied") : new IOException($"{what} (error {errno})");

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        // a pipe opened for reading blocks until a writer comes; non-blocking, it opens at once and cannot seek
        int fd = OpenNonBlocking(path);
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
    private const int LinuxWriteOnly = 0x1, LinuxCreate = 0x40, LinuxTruncate = 0x200;
    private const int NewFileMode = 0x1B6; // 0666, less the umask, as the framework creates files
    private const int SeekStart = 0, SeekCurrent = 1, SeekEnd = 2;
    private const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EROFS = 30;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int creat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern long lseek(int fd, long offset, int whence);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    private const uint WinGenericWrite = 0x40000000, WinCreateAlways = 2, WinAttributeNormal = 0x80;
    private const nint WinInvalidHandle = -1;
    private const int WinAccessDenied = 5;

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern nint CreateFileW([MarshalAs(UnmanagedType.LPWStr)] string name, uint access, uint share, nint security,
        uint disposition, uint flags, nint template);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool WriteFile(nint handle, ref byte buffer, int count, out int written, nint overlapped);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool FlushFileBuffers(nint handle);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool CloseHandle(nint handle);
}
