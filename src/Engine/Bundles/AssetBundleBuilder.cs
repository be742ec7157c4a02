namespace Lantern.Engine;

/// <summary>Writes bundle files; runs on any thread and needs no running engine.</summary>
public static class AssetBundleBuilder
{
    /// <summary>A bundle holding <paramref name="assets"/> in the given order.</summary>
    /// <exception cref="ArgumentException">A name is empty or repeated (names are compared regardless of case).</exception>
    /// <exception cref="InvalidDataException">An image, template, animation clip or audio asset's bytes are not of its kind; the message names it.</exception>
    public static byte[] Build(string bundleName, IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var entries = new List<(string Name, BundleEntryKind Kind, byte[] Payload)>(assets.Count);
        foreach (var asset in assets)
        {
            ArgumentNullException.ThrowIfNull(asset);
            ArgumentNullException.ThrowIfNull(asset.FileName);
            ArgumentNullException.ThrowIfNull(asset.Content);
            var kind = ResourceKind.ForFile(asset.FileName);
            var entryKind = EntryKindOf(kind);
            if (entryKind is BundleEntryKind.Texture or BundleEntryKind.Template or BundleEntryKind.AnimationClip or BundleEntryKind.AudioClip)
            {
                // A bundle that cannot be decoded when loaded would fail far from where it was made.
                kind.Decode(asset.Content, "'" + asset.Name + "' (" + asset.FileName + ")");
            }

            entries.Add((asset.Name, entryKind, asset.Content));
        }

        return Write(bundleName, entries);
    }

    /// <summary>
    /// A manifest bundle: one asset named <see cref="AssetBundle.ManifestAssetName"/> holding, for each
    /// bundle of the build, the bundles it depends on directly.
    /// </summary>
    /// <exception cref="ArgumentException">A dependency names a bundle the table does not list, or a bundle itself.</exception>
    public static byte[] BuildManifest(string bundleName, IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        foreach (var (bundle, direct) in dependencies)
        {
            ArgumentException.ThrowIfNullOrEmpty(bundle, nameof(dependencies));
            ArgumentNullException.ThrowIfNull(direct);
            foreach (var dependency in direct)
            {
                if (dependency is null || !dependencies.ContainsKey(dependency) || dependency == bundle)
                {
                    throw new ArgumentException(
                        "The bundle '" + bundle + "' depends on '" + dependency + "', which is " + (dependency == bundle ? "itself" : "not a bundle of this manifest") + ".",
                        nameof(dependencies));
                }
            }
        }

        return Write(bundleName, [(AssetBundle.ManifestAssetName, BundleEntryKind.Manifest, ManifestTable.Write(dependencies))]);
    }

    private static BundleEntryKind EntryKindOf(ResourceKind kind) =>
        kind.AssetType == typeof(Texture2D) ? BundleEntryKind.Texture
        : kind.AssetType == typeof(TextAsset) ? BundleEntryKind.Text
        : kind.AssetType == typeof(SceneObject) ? BundleEntryKind.Template
        : kind.AssetType == typeof(AnimationClip) ? BundleEntryKind.AnimationClip
        : kind.AssetType == typeof(AudioClip) ? BundleEntryKind.AudioClip
        : throw new ArgumentException("Assets of type " + kind.AssetType.Name + " cannot be put into bundles yet.");

    private static byte[] Write(string bundleName, List<(string Name, BundleEntryKind Kind, byte[] Payload)> entries)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var body = new MemoryStream();
        BundleFormat.WriteText(body, bundleName, "The bundle name");
        BundleFormat.WriteUInt32(body, (uint)entries.Count);
        foreach (var (name, kind, payload) in entries)
        {
            ArgumentException.ThrowIfNullOrEmpty(name, "assets");
            if (!names.Add(name))
            {
                // Reported against the parameter of the public Build that passed the entries.
#pragma warning disable CA2208
                throw new ArgumentException("The bundle '" + bundleName + "' would hold two assets named '" + name + "'.", "assets");
#pragma warning restore CA2208
            }

            BundleFormat.WriteText(body, name, "The asset name");
            body.WriteByte((byte)kind);
            BundleFormat.WriteUInt32(body, (uint)payload.Length);
            body.Write(payload);
        }

        return BundleFormat.Seal(body.GetBuffer().AsSpan(0, (int)body.Length));
    }
}
