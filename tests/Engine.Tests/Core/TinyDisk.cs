using System.Diagnostics;

namespace Scopefall.Engine.Tests.Core;

/// <summary>
/// A real small disk for the tests that need one: a tmpfs mounted on a fresh folder, which can
/// be made read-only or filled to the last byte. Mounting needs root, which the project's
/// machines and CI have; elsewhere these tests say so instead of passing quietly.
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
