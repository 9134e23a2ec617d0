using System.Runtime.InteropServices;
using System.Text;

namespace DeadAxle.Desktop.Cli;

/// <summary>
/// Reads files named by the user only when they are regular files of a bounded size: a FIFO would
/// block the start for ever, a device or a huge file would read until memory runs out.
/// </summary>
public static class RegularFile
{
    /// <summary>The text (UTF-8), or null and why not.</summary>
    public static string? ReadText(string path, long maxBytes, out string? why)
    {
        why = KindProblem(path);
        if (why != null) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Read one byte past the limit rather than trust the size: the file may grow meanwhile.
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(0, stream.Length) + 1)];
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
        if (total > maxBytes) { why = $"it is over {maxBytes / (1 << 20)} MB"; return null; }
        int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0; // a byte-order mark
        return new UTF8Encoding(false).GetString(buffer, start, total - start);
    }

    /// <summary>Null for a regular file (links followed), else what it is instead.</summary>
    public static string? KindProblem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        if (!File.Exists(path)) return "there is no such file";
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return null; // let the open say why
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        return type switch
        {
            RegularType => null,
            0x1000 => "it is a FIFO, not a regular file",
            0x2000 or 0x6000 => "it is a device, not a regular file",
            0xC000 => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
    }

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;
    const int ModeOffset = 28; // struct statx: stx_mode after mask, blksize, attributes, nlink, uid, gid
    const int TypeMask = 0xF000, RegularType = 0x8000;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
