using System.Text;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Packs files and directory trees into zip archives and unpacks archives from a file, bytes or a stream.
/// Entry names use code page 936 (GBK) without the UTF-8 flag; names flagged UTF-8 are read as UTF-8.
/// </summary>
public static partial class ZipUtility
{
    private const int CompressionLevel = 6;
    private const int CopyBufferSize = 1024;
    private const int WriteBufferSize = 64 * 1024;

    /// <summary>The suffix of a file entry being written, until it is whole and moved into place.</summary>
    internal const string PartSuffix = ".part";
    private static readonly Lock CodePageGate = new();
    private static bool _codePageSet;
    private static StringCodec? _codec;
    private static StringCodec? _writeCodec;

    /// <summary>Sets the zip library's process-wide entry-name code page to GBK, once.</summary>
    internal static void EnsureCodePage()
    {
        lock (CodePageGate)
        {
            if (_codePageSet)
            {
                return;
            }

            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            var codePage = Encoding.GetEncoding("gbk").CodePage;

            // The library's process-wide setting, so that every zip use in the process agrees on names.
#pragma warning disable CS0618
            ZipStrings.CodePage = codePage;
#pragma warning restore CS0618
            _codec = StringCodec.FromCodePage(codePage);

            // Unforced, the library writes the central directory's names in UTF-8 while the local headers hold
            // the code page and neither sets bit 11; forced, both headers hold the code page.
            _writeCodec = StringCodec.FromCodePage(codePage).WithForcedLegacyEncoding();
            _codePageSet = true;
        }
    }

    /// <summary>The names of the file entries of an archive, in archive order; null for null bytes.</summary>
    public static List<string>? GetZipFiles(byte[]? bytes, string? password = null) =>
        bytes is null ? null : GetZipFiles(new MemoryStream(bytes, writable: false), password);

    /// <summary>The names of the file entries of an archive, in archive order; null for a null stream. The stream is closed.</summary>
    public static List<string>? GetZipFiles(Stream? stream, string? password = null)
    {
        if (stream is null)
        {
            return null;
        }

        EnsureCodePage();
        using var reader = OpenReader(stream, password);
        var names = new List<string>();
        while (reader.GetNextEntry() is { } entry)
        {
            if (!entry.IsDirectory && !string.IsNullOrEmpty(entry.Name))
            {
                names.Add(entry.Name);
            }
        }

        return names;
    }

    /// <summary>Reads names flagged UTF-8 (bit 11) as UTF-8 and all others in the code page.</summary>
    internal static StringCodec Codec
    {
        get
        {
            EnsureCodePage();
            return _codec!;
        }
    }

    /// <summary>Writes every name in the code page, in the local headers and the central directory alike, with bit 11 clear.</summary>
    private static StringCodec WriteCodec
    {
        get
        {
            EnsureCodePage();
            return _writeCodec!;
        }
    }

    private static ZipInputStream OpenReader(Stream stream, string? password)
    {
        var reader = new ZipInputStream(stream, Codec) { IsStreamOwner = true };
        if (!string.IsNullOrEmpty(password))
        {
            reader.Password = password;
        }

        return reader;
    }
}
