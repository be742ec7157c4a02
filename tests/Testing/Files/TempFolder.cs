namespace Lantern.Testing.Files;

/// <summary>A fresh folder of its own under the system's temporary folder, removed with everything in it afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="purpose">A word for the folder's name, so that one left behind says which tests made it.</param>
    public TempFolder(string purpose = "test")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(purpose);
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lantern-" + purpose + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> inside the folder; nothing is made.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file (with its directories) and returns its full path.</summary>
    public string Write(string relative, string text = "x")
    {
        var full = Prepare(relative);
        File.WriteAllText(full, text);
        return full;
    }

    public string Write(string relative, byte[] bytes)
    {
        var full = Prepare(relative);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
            // A process the test started may still hold a file; the system's clean-up takes the rest.
        }
        catch (UnauthorizedAccessException)
        {
            // A test that took away a permission leaves the folder behind rather than failing in its clean-up.
        }
    }

    private string Prepare(string relative)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }
}
