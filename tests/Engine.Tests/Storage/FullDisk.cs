using System.Diagnostics;

namespace Lantern.Engine.Tests.Storage;

/// <summary>A 1 MiB tmpfs filled to the last byte by one file; unmounted and removed on dispose.</summary>
internal sealed class FullDisk : IDisposable
{
    public FullDisk()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", Root);
        try
        {
            Fill();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Root { get; }

    private string Filler => Path.Combine(Root, "filler");

    /// <summary>Writes the filler until the disk refuses more.</summary>
    public void Fill()
    {
        using var file = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[64 * 1024];
        try
        {
            while (true)
            {
                file.Write(chunk);
            }
        }
        catch (IOException)
        {
        }

        Assert.True(file.Length > 512 * 1024, "The tmpfs took only " + file.Length + " bytes.");
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        // A lazy unmount still detaches the disk if a test left a file open on it.
        if (!TryRun("umount", Root))
        {
            TryRun("umount", "-l", Root);
        }

        Directory.Delete(Root, recursive: true);
    }

    private static void Run(string command, params string[] args)
    {
        if (!TryRun(command, args))
        {
            Assert.Fail(command + " " + string.Join(' ', args) + " failed.");
        }
    }

    private static bool TryRun(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        process.StandardError.ReadToEnd();
        return process.WaitForExit(TimeSpan.FromSeconds(30)) && process.ExitCode == 0;
    }
}
