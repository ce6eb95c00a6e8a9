using System.Runtime.InteropServices;
using System.Text;

namespace Quillbrook.Engine.IO;

/// <summary>
/// Opens files that an untrusted party may have placed (package files, files of the data directory): only a
/// regular file whose real place is inside its folder, and never more than a stated number of bytes.
/// </summary>
/// <remarks>
/// Opening a FIFO blocks until a writer comes, a device such as /dev/zero never ends, and a link can lead
/// anywhere: each is refused before it is opened, with a <see cref="FileRefusedException"/> naming the file.
/// </remarks>
public static class GuardedFile
{
    /// <summary>
    /// Checks <paramref name="path"/>: it must be a regular file (a link is followed only while its target stays
    /// inside <paramref name="folder"/>, by default the folder the path names) of at most <paramref name="maxBytes"/>.
    /// </summary>
    /// <returns>The file's size in bytes.</returns>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="FileRefusedException">It is not a regular file, leads out of its folder, or is too large.</exception>
    public static long Check(string path, long maxBytes, string? folder = null)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (!info.Exists && info.LinkTarget is null)
        {
            if (Directory.Exists(full))
            {
                throw new FileRefusedException(path, "it is a folder, not a regular file");
            }

            throw new FileNotFoundException($"'{path}' does not exist", path);
        }

        if (info.LinkTarget is not null)
        {
            var home = RealPath(folder ?? Path.GetDirectoryName(full)!);
            var target = RealPath(full);
            if (!IsInside(target, home))
            {
                throw new FileRefusedException(path, $"it is a link leading out of its folder (to {target})");
            }
        }

        var (kind, size) = Stat(full, path);
        if (kind != null)
        {
            throw new FileRefusedException(path, $"it is {kind}, not a regular file");
        }

        if (size > maxBytes)
        {
            throw new FileRefusedException(path, $"it holds {size} bytes; at most {maxBytes} are read");
        }

        return size;
    }

    /// <summary>Reads a checked file whole; it may not grow past <paramref name="maxBytes"/> while it is read.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string? folder = null)
    {
        using var stream = OpenRead(path, maxBytes, folder);
        var size = stream.Length;
        var data = new byte[size];
        stream.ReadExactly(data);
        // Something longer than it said (a file growing under us) is not read further.
        if (stream.ReadByte() >= 0)
        {
            throw new FileRefusedException(path, $"it grew past {size} bytes while it was read");
        }

        return data;
    }

    /// <summary>Reads a checked file as text (UTF-8 unless a byte order mark says otherwise).</summary>
    public static string ReadAllText(string path, long maxBytes, string? folder = null)
    {
        var data = ReadAllBytes(path, maxBytes, folder);
        using var reader = new StreamReader(new MemoryStream(data), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Opens a checked file for reading.</summary>
    public static FileStream OpenRead(string path, long maxBytes, string? folder = null)
    {
        Check(path, maxBytes, folder);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw new FileRefusedException(path, $"it holds {stream.Length} bytes; at most {maxBytes} are read");
        }

        return stream;
    }

    private static bool IsInside(string path, string folder)
    {
        var dir = Path.TrimEndingDirectorySeparator(folder);
        return path.StartsWith(dir + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    // The path with every link along it resolved.
    private static string RealPath(string path, int depth = 0)
    {
        if (depth > 40)
        {
            throw new FileRefusedException(path, "its links go round in a circle");
        }

        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var resolved = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(resolved, part);
            var link = new FileInfo(next).LinkTarget;
            resolved = link is null ? next : RealPath(Path.GetFullPath(link, resolved), depth + 1);
        }

        return resolved;
    }

    // What the path (after links) is when it is not a regular file, and its size.
    private static (string? Kind, long Size) Stat(string full, string shown)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(full);
            return ((info.Attributes & FileAttributes.Device) != 0 ? "a device" : null, info.Length);
        }

        if (NativeStat(full, out var status) != 0)
        {
            throw new FileNotFoundException($"'{shown}' cannot be examined", shown);
        }

        var kind = (status.Mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "a special file",
        };
        return (kind, status.Size);
    }

    // The runtime's own portable stat (its FileStatus record begins with these members on every Unix it ships for).
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct FileStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;

        // Room for the rest of the record, whatever its length in this runtime.
        private fixed byte _rest[256];
    }
}
