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
            using var f = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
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
