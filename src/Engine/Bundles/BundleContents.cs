/*
 * Checks a bundle's bytes and indexes them without decoding assets. Parse lets BundleFormat.Open
 * verify header and digest, then reads fields in the order AssetBundleBuilder writes them.
 * Payloads share the caller's array, so it must stay unchanged while entries are in use.
 */
namespace Lantern.Engine;

/// <summary>The checked contents of a bundle's bytes: its name and its entries as slices of the bytes.</summary>
internal sealed class BundleContents
{
    private BundleContents(string name, IReadOnlyList<Entry> entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }

    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>The contents, or null when the bytes are not a whole, undamaged bundle of this format.</summary>
    public static BundleContents? Parse(byte[] data)
    {
        if (BundleFormat.Open(data) is not { } body)
        {
            return null;
        }

        var reader = new BundleReader(body.Span);
        // An entry takes at least 7 bytes (2 name length, 1 kind, 4 payload length), so a count
        // above the body length is impossible; rejecting it here bounds the list's preallocation.
        if (!reader.TryReadText(out var name) || !reader.TryReadUInt32(out var count) || count > (uint)body.Length)
        {
            return null;
        }

        var entries = new List<Entry>((int)count);
        // Ignores case as the builder and asset lookup do, so "Icon" and "icon" cannot coexist.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0u; i < count; i++)
        {
            if (!reader.TryReadText(out var entryName) || !names.Add(entryName)
                || !reader.TryReadByte(out var kind) || !Enum.IsDefined((BundleEntryKind)kind)
                || !reader.TryReadUInt32(out var length) || !reader.TrySkip(length, out var start))
            {
                return null;
            }

            entries.Add(new Entry(entryName, (BundleEntryKind)kind, body.Slice(start, (int)length)));
        }

        if (!reader.AtEnd)
        {
            return null;
        }

        // AssetBundle.Decode assumes manifest tables parse, so a bad one must fail here.
        foreach (var entry in entries)
        {
            if (entry.Kind == BundleEntryKind.Manifest && ManifestTable.Parse(entry.Payload.Span) is null)
            {
                return null;
            }
        }

        return new BundleContents(name, entries);
    }

    internal sealed record Entry(string Name, BundleEntryKind Kind, ReadOnlyMemory<byte> Payload);
}
