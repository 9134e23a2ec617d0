using System.Runtime.InteropServices;
using System.Text;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// Writes a whole file and has it on the disk before returning: created or emptied, written,
/// synced, closed. On Linux through the C library with the path encoded once, so a save makes no
/// file handle object (a kill saves its coins); elsewhere through a .NET file handle.
/// </summary>
internal sealed class DurableFile
{
    readonly string _path;
    readonly byte[]? _nativePath;

    public DurableFile(string path)
    {
        _path = path;
        if (OperatingSystem.IsLinux()) _nativePath = Encoding.UTF8.GetBytes(path + "\0");
    }

    public string Path => _path;

    /// <exception cref="DirectoryNotFoundException">the folder is not there</exception>
    /// <exception cref="UnauthorizedAccessException">not allowed, or a folder in the way</exception>
    /// <exception cref="IOException">anything else that stops the write</exception>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_nativePath == null)
        {
            using var handle = File.OpenHandle(_path, FileMode.Create, FileAccess.Write, FileShare.None);
            RandomAccess.Write(handle, bytes, 0);
            RandomAccess.FlushToDisk(handle);
            return;
        }
        int fd;
        do fd = Libc.open(ref _nativePath[0], Libc.O_WRONLY | Libc.O_CREAT | Libc.O_TRUNC | Libc.O_CLOEXEC, Libc.NewFileMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Libc.EINTR);
        if (fd < 0) throw Failure("open", Marshal.GetLastPInvokeError());
        int error = 0;
        string step = "";
        try
        {
            while (bytes.Length > 0)
            {
                nint n = Libc.write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n < 0)
                {
                    int e = Marshal.GetLastPInvokeError();
                    if (e == Libc.EINTR) continue;
                    error = e; step = "write";
                    break;
                }
                bytes = bytes[(int)n..];
            }
            if (error == 0 && Libc.fsync(fd) != 0) { error = Marshal.GetLastPInvokeError(); step = "sync"; }
        }
        finally
        {
            if (Libc.close(fd) != 0 && error == 0) { error = Marshal.GetLastPInvokeError(); step = "close"; }
        }
        if (error != 0) throw Failure(step, error);
    }

    Exception Failure(string step, int errno)
    {
        string message = $"cannot {step} {_path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            Libc.ENOENT => new DirectoryNotFoundException(message),
            Libc.EPERM or Libc.EACCES or Libc.EISDIR or Libc.EROFS => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }

    static class Libc
    {
        // Linux's values (the same on x86-64 and ARM64).
        public const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
        public const int NewFileMode = 0x1B6; // 0666, less the process's umask, as .NET makes files
        public const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EISDIR = 21, EROFS = 30;

        [DllImport("libc", SetLastError = true)] public static extern int open(ref byte path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern nint write(int fd, ref byte buffer, nint count);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
