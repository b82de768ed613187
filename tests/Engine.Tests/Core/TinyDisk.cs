using System.Diagnostics;

namespace Scopefall.Engine.Tests.Core;

/// <summary>
/// A test that needs a <see cref="TinyDisk"/>: it runs as root (as CI does) and is reported as
/// skipped, with the reason, for anyone else, since only root can mount the disk.
/// </summary>
public sealed class DiskFactAttribute : Xunit.FactAttribute
{
    public DiskFactAttribute()
    {
        if (!IsRoot()) Skip = "needs root to mount a small tmpfs (CI runs it)";
    }

    private static bool IsRoot() => OperatingSystem.IsLinux() && Environment.UserName == "root";
}

/// <summary>A table of cases that each need a <see cref="TinyDisk"/>; skipped like <see cref="DiskFactAttribute"/>.</summary>
public sealed class DiskTheoryAttribute : Xunit.TheoryAttribute
{
    public DiskTheoryAttribute()
    {
        if (!(OperatingSystem.IsLinux() && Environment.UserName == "root")) Skip = "needs root to mount a small tmpfs (CI runs it)";
    }
}

/// <summary>
/// A real small disk for the tests that need one: a tmpfs mounted on a fresh folder, which can
/// be made read-only or filled to the last byte. Mounting needs root, which CI has; the tests
/// that use it are marked <see cref="DiskFactAttribute"/> and are skipped, visibly, elsewhere.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "scopefall-disk-" + Guid.NewGuid().ToString("N"));

    public TinyDisk(string size = "256k")
    {
        Directory.CreateDirectory(Folder);
        Sh("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", Folder);
    }

    public void MakeReadOnly() => Sh("mount", "-o", "remount,ro", Folder);

    /// <summary>Fills what is left of the disk with one file.</summary>
    public void Fill()
    {
        try
        {
            // Unbuffered: a buffer left to flush at the close would throw there on the full disk
            // and could leave the file held open, so deleting it would not give the room back.
            using var f = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Removes what <see cref="Fill"/> wrote and waits (a few seconds at most) until the disk says
    /// it has the room again, so a test's next save meets a disk with space, not one still
    /// settling its accounts.
    /// </summary>
    public void Free()
    {
        File.Delete(Path.Combine(Folder, "filler"));
        var until = DateTime.UtcNow.AddSeconds(5);
        while (new DriveInfo(Folder).AvailableFreeSpace < 64 * 1024 && DateTime.UtcNow < until) Thread.Sleep(10);
    }

    private static void Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed (this test needs root to mount a tmpfs): {err}");
    }

    public void Dispose()
    {
        try { Sh("umount", "-l", Folder); } catch (InvalidOperationException) { }
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
