using System.Runtime.InteropServices;

namespace Lockhouse.Engine;

/// <summary>What a path names on disk.</summary>
public enum FileKind { Missing, Regular, Directory, Link, CharacterDevice, BlockDevice, Pipe, Socket, Unknown }

/// <summary>
/// Reading and writing the player's files safely: a file is read only when it
/// is a regular file and no larger than its kind allows (a pipe or a device in
/// its place would hang the game or fill its memory), and written through a
/// temporary file renamed into place, except where the path names a device or
/// a pipe, which is written to as it is and never replaced.
/// </summary>
public static partial class DataFile
{
    /// <summary>The temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TempPath(string path) => path + TempSuffix;

    public const string TempSuffix = ".tmp";

    /// <summary>What <paramref name="path"/> is; a symbolic link is followed unless <paramref name="followLinks"/> is false (a dangling one is Missing when followed).</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && TryStat(path, followLinks, out var kind)) return kind;
        var info = new FileInfo(path);
        if (info.LinkTarget is not null && !followLinks) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>How a kind reads in a message ("a directory", "a pipe").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.CharacterDevice => "a device",
        FileKind.BlockDevice => "a block device",
        FileKind.Pipe => "a pipe",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Anything else (a folder, a pipe, a device, a larger file) throws an
    /// IOException whose message says what the path is; the file is never
    /// opened unless it is regular, so a pipe cannot block the read.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException("missing", path);
        if (kind != FileKind.Regular) throw new IOException($"{Describe(kind)}, not a file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = fs.CanSeek ? fs.Length : -1;
        if (length > maxBytes) throw new IOException($"{length} bytes, more than the {maxBytes} allowed");
        // Read no further than the limit even if the file grows (or lies about its length).
        var buffer = new byte[length >= 0 ? length : Math.Min(maxBytes, 1 << 16)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total >= maxBytes)
                {
                    if (fs.ReadByte() < 0) break;
                    throw new IOException($"more than the {maxBytes} bytes allowed");
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(buffer.Length * 2L, 4096)));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> so that a cut
    /// leaves the old file or the new one: to the temporary file, flushed to
    /// disk, then renamed over the target. A device or a pipe at the path is
    /// written to directly (it holds nothing to keep); a folder is refused. A
    /// failed write removes its temporary file.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data)
    {
        if (WriteTemporary(path, data)) CommitTemporary(path);
    }

    /// <summary>
    /// The first half of <see cref="WriteAtomic"/>, for a write done on a
    /// worker and put in place by the game thread: writes the temporary file
    /// and flushes it to disk; true when <see cref="CommitTemporary"/> is to
    /// rename it into place (false for a device or a pipe, written directly).
    /// </summary>
    public static bool WriteTemporary(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var kind = KindOf(full);
        if (kind is FileKind.Directory) throw new IOException($"{path} is a folder");
        if (kind is FileKind.CharacterDevice or FileKind.Pipe or FileKind.Socket or FileKind.BlockDevice)
        {
            using var direct = kind == FileKind.Pipe ? OpenPipeForWriting(full) : new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            direct.Write(data);
            return false;
        }
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPath(full);
        try
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return true;
    }

    /// <summary>Renames the temporary file <see cref="WriteTemporary"/> wrote over <paramref name="path"/>; a failed rename removes it.</summary>
    public static void CommitTemporary(string path)
    {
        var full = Path.GetFullPath(path);
        var tmp = TempPath(full);
        try { File.Move(tmp, full, overwrite: true); }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (KindOf(path, followLinks: false) == FileKind.Regular) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether files can be made in the folder <paramref name="directory"/> (false on a read-only disk or without write permission).</summary>
    public static bool CanWriteIn(string directory)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try { return Access(directory, WriteOk | ExecuteOk) == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>
    /// Opens a pipe for writing without waiting for a reader: a pipe that no
    /// program reads throws an IOException instead of holding the game up.
    /// The one open is kept (a probe opened and closed again would end the
    /// reader's input before anything was written).
    /// </summary>
    public static FileStream OpenPipeForWriting(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd;
            try { fd = Open(path, WriteOnly | NonBlocking | CloseOnExec); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { fd = int.MinValue; }
            if (fd != int.MinValue)
            {
                if (fd < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    throw new IOException(errno == NoReader ? "it is a pipe that no program reads" : $"the pipe cannot be opened (error {errno})");
                }
                // Writes wait for the reader again, as to any pipe.
                int flags = Fcntl(fd, GetFlags, 0);
                if (flags >= 0) Fcntl(fd, SetFlags, flags & ~NonBlocking);
                return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
            }
        }
        return new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
    }

    private const int GetFlags = 3;
    private const int SetFlags = 4;

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);

    private const int WriteOnly = 0x1;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoReader = 6;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    private const int WriteOk = 2;
    private const int ExecuteOk = 1;

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    // statx has one layout on every Linux architecture, unlike stat.
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    private static bool TryStat(string path, bool followLinks, out FileKind kind)
    {
        kind = FileKind.Unknown;
        Span<byte> buffer = stackalloc byte[256];
        int rc;
        try { rc = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing there (or a dangling link); ENOSYS: no statx, use the fallback.
            if (errno is 2 or 20) { kind = FileKind.Missing; return true; }
            return false;
        }
        int mode = BitConverter.ToUInt16(buffer[ModeOffset..]) & 0xF000;
        kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0x1000 => FileKind.Pipe,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
        return true;
    }
}
