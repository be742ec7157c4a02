namespace Lantern.Engine;

/// <summary>
/// The dependency table of a manifest: every bundle of a build in order, each with the bundles it
/// depends on directly.
/// </summary>
internal static class ManifestTable
{
    public static byte[] Write(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        using var stream = new MemoryStream();
        BundleFormat.WriteUInt32(stream, (uint)dependencies.Count);
        foreach (var (bundle, direct) in dependencies)
        {
            BundleFormat.WriteText(stream, bundle, "The bundle name");
            BundleFormat.WriteUInt32(stream, (uint)direct.Count);
            foreach (var dependency in direct)
            {
                BundleFormat.WriteText(stream, dependency, "The dependency name");
            }
        }

        return stream.ToArray();
    }

    /// <summary>The table in stored order, or null when the payload is not a table whose dependencies all name listed bundles.</summary>
    public static List<(string Bundle, string[] Dependencies)>? Parse(ReadOnlySpan<byte> payload)
    {
        var reader = new BundleReader(payload);
        if (!reader.TryReadUInt32(out var count) || count > (uint)payload.Length)
        {
            return null;
        }

        var table = new List<(string, string[])>((int)count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0u; i < count; i++)
        {
            if (!reader.TryReadText(out var bundle) || !names.Add(bundle) || !reader.TryReadUInt32(out var dependencyCount) || dependencyCount > (uint)payload.Length)
            {
                return null;
            }

            var dependencies = new string[dependencyCount];
            for (var j = 0; j < dependencies.Length; j++)
            {
                if (!reader.TryReadText(out dependencies[j]))
                {
                    return null;
                }
            }

            table.Add((bundle, dependencies));
        }

        if (!reader.AtEnd || table.Any(row => row.Item2.Any(d => !names.Contains(d))))
        {
            return null;
        }

        return table;
    }
}
