using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// One entry of a zip archive as the pack and unpack callbacks see it, independent of the zip library.
/// </summary>
public sealed class ArchiveEntry
{
    /// <summary>The size of an entry whose data has not been read or written yet and whose header does not give it.</summary>
    public const long UnknownSize = -1;

    public ArchiveEntry(string name, bool isDirectory, long size, DateTime dateTime)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        IsDirectory = isDirectory;
        Size = size;
        DateTime = dateTime;
    }

    /// <summary>The entry name: a relative path with "/" separators; a directory's name ends in "/".</summary>
    public string Name { get; }

    /// <summary>Whether the entry is a directory.</summary>
    public bool IsDirectory { get; }

    /// <summary>The uncompressed size in bytes, or <see cref="UnknownSize"/> while it is not known.</summary>
    public long Size { get; }

    /// <summary>The modification time stored with the entry, in local time.</summary>
    public DateTime DateTime { get; }

    public override string ToString() => Name;

    /// <summary>The library's entry as the callbacks see it; <paramref name="size"/> replaces a size the header left out.</summary>
    internal static ArchiveEntry From(ZipEntry entry, long? size = null) =>
        new(entry.Name, entry.IsDirectory, size ?? (entry.Size < 0 ? UnknownSize : entry.Size), entry.DateTime);
}
