using System.Runtime.InteropServices;

namespace Scopefall.Engine;

/// <summary>
/// The few file calls .NET does not offer: opening without following a link and without
/// waiting on a pipe, and syncing a folder so a rename survives a power cut. Elsewhere than
/// Linux and macOS these fall back to what .NET can do.
/// </summary>
internal static class PosixFiles
{
    private const string Libc = "libc";

    [DllImport(Libc, SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport(Libc, SetLastError = true)] private static extern int close(int fd);
    [DllImport(Libc, SetLastError = true)] private static extern int fsync(int fd);
    [DllImport(Libc, SetLastError = true)] private static extern nint read(int fd, ref byte buf, nint count);

    private const int ELOOP_Linux = 40, ELOOP_Mac = 62, EINTR = 4, EAGAIN_Linux = 11, EAGAIN_Mac = 35;

    private static readonly (int NoFollow, int NonBlock, int CloExec)? Flags = FlagsForThisSystem();

    private static (int, int, int)? FlagsForThisSystem()
    {
        if (OperatingSystem.IsMacOS()) return (0x100, 0x4, 0x1000000);
        if (!OperatingSystem.IsLinux()) return null;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => (0x20000, 0x800, 0x80000),
            Architecture.Arm64 or Architecture.Arm => (0x8000, 0x800, 0x80000),
            _ => null,
        };
    }

    public static bool Supported => Flags != null;

    /// <summary>
    /// Reads a file that must be the file itself, not a link to one, with at most
    /// <paramref name="limit"/> bytes. A pipe gives what is in it now (usually nothing) instead of
    /// waiting for a writer. Throws IOException for a link, a folder or a read error, and
    /// InvalidDataException when the file is longer than the limit.
    /// </summary>
    public static byte[] ReadFileNoFollow(string path, int limit)
    {
        if (Flags is not { } f)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) throw new IOException("it is a link");
            if (info.Length > limit) throw new InvalidDataException($"it is larger than {limit} bytes");
            return File.ReadAllBytes(path);
        }
        int fd = open(path, f.NoFollow | f.NonBlock | f.CloExec);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == ELOOP_Linux || err == ELOOP_Mac) throw new IOException("it is a link, not a file");
            throw new IOException($"it cannot be opened (error {err})");
        }
        try
        {
            var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
            int used = 0;
            while (true)
            {
                if (used == buffer.Length)
                {
                    if (used > limit) throw new InvalidDataException($"it is larger than {limit} bytes");
                    Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
                }
                nint n = read(fd, ref buffer[used], buffer.Length - used);
                if (n < 0)
                {
                    int err = Marshal.GetLastPInvokeError();
                    if (err == EINTR) continue;
                    // A pipe with nobody writing has nothing to give; that is all we will get.
                    if (err == EAGAIN_Linux || err == EAGAIN_Mac) break;
                    throw new IOException($"it cannot be read (error {err}{(err == 21 ? ", a folder" : "")})");
                }
                if (n == 0) break;
                used += (int)n;
            }
            if (used > limit) throw new InvalidDataException($"it is larger than {limit} bytes");
            return buffer.AsSpan(0, used).ToArray();
        }
        finally { close(fd); }
    }

    /// <summary>Makes a rename inside the folder durable; a folder that cannot be synced is left as it is.</summary>
    public static void SyncFolder(string folder)
    {
        if (Flags is not { } f) return;
        int fd = open(folder, f.CloExec);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }
}
