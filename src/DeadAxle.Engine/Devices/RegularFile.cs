using System.Runtime.InteropServices;
using System.Text;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// Reads files named by the user or found on disk only when they are regular files (links followed)
/// of a bounded size: a FIFO would block for ever, a device or a huge file would read until memory
/// runs out. Errors opening or reading the file are thrown as usual.
/// </summary>
public static class RegularFile
{
    /// <summary>The bytes, or null and why not.</summary>
    public static byte[]? ReadBytes(string path, long maxBytes, out string? why)
    {
        why = KindProblem(path);
        if (why != null) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (!stream.CanSeek) { why = "it is not a regular file"; return null; }
        // Read one byte past the limit rather than trust the size: the file may grow meanwhile.
        var buffer = new byte[Math.Min(maxBytes + 1, stream.Length + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) { why = $"it is over {FormatLimit(maxBytes)}"; return null; }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The text as UTF-8 (a byte-order mark skipped), or null and why not.</summary>
    public static string? ReadText(string path, long maxBytes, out string? why)
    {
        var bytes = ReadBytes(path, maxBytes, out why);
        if (bytes == null) return null;
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Null for a regular file (links followed), else what it is instead.</summary>
    public static string? KindProblem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        if (!File.Exists(path)) return "there is no such file";
        if (!OperatingSystem.IsLinux()) return null; // the open's CanSeek check is what is left there
        var buffer = new byte[256];
        if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return null; // let the open say why
        return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) switch
        {
            RegularType => null,
            0x1000 => "it is a FIFO, not a regular file",
            0x2000 or 0x6000 => "it is a device, not a regular file",
            0xC000 => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
    }

    static string FormatLimit(long bytes) => bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes} bytes";

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;
    const int ModeOffset = 28; // struct statx: stx_mode after mask, blksize, attributes, nlink, uid, gid
    const int TypeMask = 0xF000, RegularType = 0x8000;

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
