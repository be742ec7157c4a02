using System.Globalization;
using Lantern.Testing.Processes;
using Xunit;

namespace Lantern.Testing.Storage;

/// <summary>A tmpfs of a given size mounted on a folder; it can be filled to the last byte, grown, and is unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private const string FillerName = "filler";

    public SmallDisk(string root, long bytes)
    {
        Root = root;
        Directory.CreateDirectory(Root);
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes.ToString(CultureInfo.InvariantCulture), "tmpfs", Root);
    }

    public string Root { get; }

    public long Available => new DriveInfo(Root).AvailableFreeSpace;

    /// <summary>Writes a file until the disk refuses more.</summary>
    public void Fill()
    {
        using var file = new FileStream(Path.Combine(Root, FillerName), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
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

        // A tmpfs hands out whole pages: write the last bytes one by one.
        try
        {
            while (true)
            {
                file.WriteByte(0);
                file.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Deletes the filler: the disk has room again.</summary>
    public void Free() => File.Delete(Path.Combine(Root, FillerName));

    /// <summary>Deletes the filler and makes the disk <paramref name="bytes"/> large, keeping what is on it.</summary>
    public void Grow(long bytes)
    {
        Free();
        Run("mount", "-o", "remount,size=" + bytes.ToString(CultureInfo.InvariantCulture), Root);
    }

    public void Dispose()
    {
        // A lazy unmount still detaches the disk when a Player left running holds a file open on it.
        if (!TryRun("umount", Root))
        {
            TryRun("umount", "-l", Root);
        }
    }

    private static void Run(string command, params string[] args)
    {
        var (ok, output) = TryRunWithOutput(command, args);
        Assert.True(ok, command + " " + string.Join(' ', args) + " failed: " + output);
    }

    private static bool TryRun(string command, params string[] args) => TryRunWithOutput(command, args).Ok;

    private static (bool Ok, string Output) TryRunWithOutput(string command, string[] args)
    {
        try
        {
            var (code, output) = ChildProcess.Run(command, args, TimeSpan.FromSeconds(30));
            return (code == 0, output);
        }
        catch (TimeoutException e)
        {
            return (false, e.Message);
        }
    }
}
