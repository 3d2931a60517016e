using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Updrift.Engine;

/// <summary>
/// Opens files that must be plain files on disk. Anything else at the path (a directory, a named pipe,
/// a device, a socket) is refused with an error naming what it is, and never opened for reading: a
/// named pipe opened to read waits for a writer, for ever.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The file opened for reading, or null when nothing is at the path (a link to nothing included).
    /// Throws <see cref="InvalidDataException"/> when what is there is not a regular file.
    /// </summary>
    public static FileStream? OpenRead(string path)
    {
        return OperatingSystem.IsWindows() ? OpenReadWindows(path) : OpenReadUnix(path);
    }

    // Apart, so Windows never compiles the calls into the Unix library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static FileStream? OpenReadUnix(string path)
    {
        // Opened without waiting, then asked what it is: nothing can be swapped in between.
        int fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            if (errno is Errno.ENOENT or Errno.ENOTDIR) return null;
            // Directories cannot always be opened (no read permission); name them all the same.
            if (Syscall.stat(path, out var st) == 0 && !IsRegular(st))
                throw new InvalidDataException($"{path} is {KindOf(st)}, not a file");
            throw new IOException($"{path} cannot be opened: {Mono.Unix.UnixMarshal.GetErrorDescription(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out var st) != 0)
                throw new IOException($"{path} cannot be read: {Mono.Unix.UnixMarshal.GetErrorDescription(Stdlib.GetLastError())}");
            if (!IsRegular(st)) throw new InvalidDataException($"{path} is {KindOf(st)}, not a file");
            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Windows has no named pipes in its folders; a directory or a device is refused.</summary>
    private static FileStream? OpenReadWindows(string path)
    {
        if (Directory.Exists(path)) throw new InvalidDataException($"{path} is a directory, not a file");
        if (!File.Exists(path)) return null;
        if ((File.GetAttributes(path) & FileAttributes.Device) != 0) throw new InvalidDataException($"{path} is a device, not a file");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private static bool IsRegular(Stat st) => (st.st_mode & FilePermissions.S_IFMT) == FilePermissions.S_IFREG;

    private static string KindOf(Stat st) => (st.st_mode & FilePermissions.S_IFMT) switch
    {
        FilePermissions.S_IFDIR => "a directory",
        FilePermissions.S_IFIFO => "a named pipe",
        FilePermissions.S_IFSOCK => "a socket",
        FilePermissions.S_IFCHR => "a character device",
        FilePermissions.S_IFBLK => "a block device",
        _ => "something other than a file",
    };
}
