using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Scopefall.Engine;

/// <summary>
/// How the game touches every file it keeps (save, lock, logs, analytics, language files,
/// screenshots): only regular files are opened, never through a link and never waiting on a
/// pipe or a device; reads are bounded; a file that is replaced is written to a fresh temporary
/// file, flushed, renamed over the old one and the folder synced, so a crash leaves the old file
/// or the new one. The calls throw <see cref="IOException"/> (or <see cref="InvalidDataException"/>
/// for a file over its bound); each caller reports a failure once and goes on.
/// </summary>
public static class SafeFile
{
    private const string Libc = "libc";

    [DllImport(Libc, SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport(Libc, SetLastError = true)] private static extern int close(int fd);
    [DllImport(Libc, SetLastError = true)] private static extern int fsync(int fd);
    [DllImport(Libc, SetLastError = true)] private static extern unsafe int fstat(int fd, byte* buf);

    private const int ENOENT = 2, ELOOP_Linux = 40, ELOOP_Mac = 62;
    private const int O_RDONLY = 0, O_WRONLY = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    private readonly record struct Native(int NoFollow, int NonBlock, int CloExec, int Append, int ModeOffset);

    private static readonly Native? Flags = FlagsForThisSystem();

    private static Native? FlagsForThisSystem()
    {
        if (OperatingSystem.IsMacOS()) return new(0x100, 0x4, 0x1000000, 0x8, 4);
        if (!OperatingSystem.IsLinux()) return null;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => new(0x20000, 0x800, 0x80000, 0x400, 24),
            Architecture.Arm64 => new(0x8000, 0x800, 0x80000, 0x400, 16),
            _ => null,
        };
    }

    private static int _serial;

    /// <summary>What stands at a path when it is not a regular file: "a link", "a folder", "a pipe or device"; null for a regular file or nothing.</summary>
    public static string? Obstacle(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a link";
        if (Directory.Exists(path)) return "a folder";
        if (!info.Exists || Flags is not { } f) return null;
        // Opening without waiting is how a pipe is told from a file; nothing is read.
        int fd = open(path, O_RDONLY | f.NoFollow | f.NonBlock | f.CloExec);
        if (fd < 0) return null;
        try { return FileType(fd, f) == S_IFREG ? null : "a pipe or device"; }
        finally { close(fd); }
    }

    /// <summary>
    /// Opens a regular file that exists, never through a link and never waiting on a pipe.
    /// Throws <see cref="FileNotFoundException"/> when nothing is there, <see cref="IOException"/> otherwise.
    /// </summary>
    private static FileStream OpenRegular(string path, bool write, bool append)
    {
        if (Flags is not { } f)
        {
            if (Obstacle(path) is string what) throw new IOException($"it is {what}, not a file");
            return new FileStream(path, FileMode.Open, write ? FileAccess.Write : FileAccess.Read, FileShare.ReadWrite, 1);
        }
        int flags = (write ? O_WRONLY : O_RDONLY) | (append ? f.Append : 0) | f.NoFollow | f.NonBlock | f.CloExec;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == ENOENT) throw new FileNotFoundException("it does not exist", path);
            if (err == ELOOP_Linux || err == ELOOP_Mac) throw new IOException("it is a link, not a file");
            if (err == 21) throw new IOException("it is a folder, not a file");
            // ENXIO: a pipe nobody reads, opened for writing without waiting.
            if (err == 6) throw new IOException("it is a pipe or a device, not a file");
            if (err == 13 || err == 1) throw new UnauthorizedAccessException($"it cannot be opened (permission denied)");
            throw new IOException($"it cannot be opened (error {err})");
        }
        int type = FileType(fd, f);
        if (type != S_IFREG)
        {
            close(fd);
            throw new IOException(type == S_IFDIR ? "it is a folder, not a file" : "it is a pipe or a device, not a file");
        }
        try { return new FileStream(new SafeFileHandle(fd, ownsHandle: true), write ? FileAccess.Write : FileAccess.Read, 1); }
        catch
        {
            close(fd);
            throw;
        }
    }

    private static unsafe int FileType(int fd, Native f)
    {
        byte* buf = stackalloc byte[256];
        if (fstat(fd, buf) != 0) return 0;
        int mode = OperatingSystem.IsMacOS() ? *(ushort*)(buf + f.ModeOffset) : *(int*)(buf + f.ModeOffset);
        return mode & S_IFMT;
    }

    /// <summary>
    /// The whole of a regular file of at most <paramref name="limit"/> bytes. Throws
    /// <see cref="FileNotFoundException"/> when it is missing, <see cref="InvalidDataException"/>
    /// when it is longer, <see cref="IOException"/> for a link, a folder, a pipe or a read error.
    /// </summary>
    public static byte[] Read(string path, int limit)
    {
        using var fs = OpenRegular(path, write: false, append: false);
        return ReadBounded(fs, limit);
    }

    private static byte[] ReadBounded(Stream fs, int limit)
    {
        var buffer = new byte[Math.Min(limit + 1L, 64 * 1024)];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (used > limit) throw new InvalidDataException($"it is larger than {limit} bytes");
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            int n = fs.Read(buffer, used, buffer.Length - used);
            if (n == 0) break;
            used += n;
        }
        if (used > limit) throw new InvalidDataException($"it is larger than {limit} bytes");
        return buffer.AsSpan(0, used).ToArray();
    }

    /// <summary>
    /// At most the last <paramref name="limit"/> bytes of a regular file, starting at a line;
    /// <c>Cut</c> is true when what came before was left out. Missing gives an empty answer.
    /// </summary>
    public static (byte[] Bytes, bool Cut) ReadTail(string path, int limit)
    {
        FileStream fs;
        try { fs = OpenRegular(path, write: false, append: false); }
        catch (FileNotFoundException) { return (Array.Empty<byte>(), false); }
        using (fs)
        {
            long length = fs.Length;
            if (length <= limit) return (ReadBounded(fs, limit), false);
            fs.Seek(length - limit, SeekOrigin.Begin);
            var bytes = ReadBounded(fs, limit);
            int start = Array.IndexOf(bytes, (byte)'\n') + 1;
            return (bytes.AsSpan(start).ToArray(), true);
        }
    }

    /// <summary>Replaces a file atomically; a link or a special file at the name is replaced, never followed.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        string tmp = TempName(path);
        try
        {
            // A new file, created without following links: a name someone planted is passed over.
            FileStream? created = null;
            for (int attempt = 0; created == null; attempt++)
            {
                try { created = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1); }
                catch (IOException) when (attempt < 8 && (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null || Directory.Exists(tmp)))
                {
                    tmp = TempName(path);
                }
            }
            using (created)
            {
                created.Write(bytes);
                created.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception) { /* nothing more can be done */ }
            throw;
        }
        // The rename lives in the folder; without this a power cut can bring the old file back.
        SyncFolderHook(folder);
    }

    /// <summary>The folder sync after a rename; tests swap it to see that it happens.</summary>
    internal static Action<string> SyncFolderHook = SyncFolder;

    /// <summary>A temporary name beside <paramref name="path"/> that this process has never used.</summary>
    public static string TempName(string path) => $"{path}{TempMark}{Environment.ProcessId}-{Interlocked.Increment(ref _serial)}";

    public const string TempMark = ".tmp-";

    /// <summary>Removes the temporary files a killed run left beside <paramref name="path"/>; what cannot go stays.</summary>
    public static void ClearTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        try
        {
            foreach (var f in Directory.EnumerateFileSystemEntries(folder, name + ".tmp*"))
            {
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opens a regular file for appending, creating it when missing. A link, folder, pipe or
    /// device at the name is refused (<see cref="IOException"/>), never written through.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var fs = OpenRegular(path, write: true, append: true);
                fs.Seek(0, SeekOrigin.End);
                return fs;
            }
            catch (FileNotFoundException) when (attempt < 3)
            {
                try { return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, 1); }
                catch (IOException) when (File.Exists(path) || new FileInfo(path).LinkTarget != null) { /* taken meanwhile: open it as it is */ }
            }
        }
    }

    /// <summary>
    /// A new empty file at <paramref name="path"/>: whatever stood there that is not a regular
    /// file (a link, a pipe) is removed first, and the file is created only if nobody took the
    /// name in between.
    /// </summary>
    public static FileStream CreateFresh(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) throw new IOException("it is a folder, not a file");
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1);
    }

    /// <summary>Makes a rename inside the folder durable; a folder that cannot be synced is left as it is.</summary>
    public static void SyncFolder(string folder)
    {
        if (Flags is not { } f) return;
        int fd = open(folder, O_RDONLY | f.CloExec);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }
}
