namespace Lantern.Engine;

/// <summary>The dependency table of a bundle build: which bundles each bundle needs loaded beside it.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly List<(string Bundle, string[] Dependencies)> _table;
    private readonly Dictionary<string, string[]> _direct;

    internal AssetBundleManifest(List<(string Bundle, string[] Dependencies)> table, string name)
        : base(name)
    {
        _table = table;
        _direct = table.ToDictionary(row => row.Bundle, row => row.Dependencies, StringComparer.Ordinal);
    }

    /// <summary>Every bundle of the build, in build order.</summary>
    public string[] GetAllAssetBundles() => [.. _table.Select(row => row.Bundle)];

    /// <summary>The bundle's direct dependencies only.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return Find(bundleName) is { } direct ? [.. direct] : [];
    }

    /// <summary>
    /// Every bundle that <paramref name="bundleName"/> needs, directly or through other bundles, each once,
    /// depth first in stored order; empty for a bundle the manifest does not list.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        Collect(bundleName, seen, result);
        return [.. result];
    }

    internal override void DestroyNow() => MarkDestroyed();

    private void Collect(string bundle, HashSet<string> seen, List<string> result)
    {
        // A cycle in the table ends at a bundle already seen.
        foreach (var dependency in Find(bundle) ?? [])
        {
            if (seen.Add(dependency))
            {
                result.Add(dependency);
                Collect(dependency, seen, result);
            }
        }
    }

    private string[]? Find(string bundleName)
    {
        if (_direct.TryGetValue(bundleName, out var direct))
        {
            return direct;
        }

        var match = _table.FirstOrDefault(row => row.Bundle.Equals(bundleName, StringComparison.OrdinalIgnoreCase));
        return match.Bundle is null ? null : match.Dependencies;
    }
}
