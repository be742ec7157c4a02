/*
 * Gives a test its own directory: the constructor creates it under a GUID name so that runs do not
 * collide, the indexer and Write resolve paths against it, and Dispose deletes the whole tree.
 */
namespace Core.Tests.Util;

/// <summary>A fresh directory under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        // The Path property hides the class of that name, hence the full System.IO.Path.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lantern-util-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file (with its directories) and returns its full path.</summary>
    public string Write(string relative, string text = "x")
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string Write(string relative, byte[] bytes)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // A file still in use raises IOException, which must not fail a finished test; other
        // exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
