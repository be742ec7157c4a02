using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// A UI package added from its description bytes (<c>docs/ui-package-format.md</c>): named components,
/// images cut from atlases, fonts and other files. Its resources are loaded through the loader it was
/// added with, on first use, by the asset-name prefix followed by the file's name without its extension.
/// Main thread only.
/// </summary>
public sealed class UiPackage
{
    private static readonly Dictionary<string, UiPackage> Added = new(StringComparer.Ordinal);

    private readonly Dictionary<string, UiPackageItem> _byName;
    private readonly Dictionary<string, (EngineObject? Resource, UiDestroyMethod DestroyMethod)> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _requested = new(StringComparer.Ordinal);
    private readonly UiResourceLoader? _loader;
    private readonly UiResourceLoaderAsync? _asyncLoader;
    private Texture2D? _placeholder;

    static UiPackage() => ProcessState.RegisterReset(typeof(UiPackage), Reset);

    private UiPackage(string name, string assetNamePrefix, List<UiPackageItem> items, UiResourceLoader? loader, UiResourceLoaderAsync? asyncLoader)
    {
        Name = name;
        AssetNamePrefix = assetNamePrefix;
        Items = items.AsReadOnly();
        _byName = items.ToDictionary(item => item.Name, StringComparer.Ordinal);
        _loader = loader;
        _asyncLoader = asyncLoader;
        foreach (var item in items)
        {
            item.Package = this;
        }
    }

    /// <summary>
    /// Builds the object tree of a component in place of the toolkit's own widgets when set. It gets the
    /// package and the component's description and returns the component's root object.
    /// </summary>
    public static Func<UiPackage, UiComponentDescription, object>? ObjectFactory { get; set; }

    /// <summary>The packages added and not removed.</summary>
    public static IReadOnlyList<UiPackage> Packages => [.. Added.Values];

    /// <summary>The name the description gives the package.</summary>
    public string Name { get; }

    /// <summary>What the names of the package's files are prefixed with when its loader is asked for them.</summary>
    public string AssetNamePrefix { get; }

    public IReadOnlyList<UiPackageItem> Items { get; }

    /// <summary>False once the package has been removed.</summary>
    public bool IsAdded { get; private set; } = true;

    /// <summary>
    /// Reads a package description and adds the package. When a package of the same name is already
    /// added, that one is returned as it is: the new bytes are checked but not used, and its loader
    /// stays. Remove it first to replace it.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid package description; the message names the package (or its prefix when no name could be read). Nothing is added.</exception>
    public static UiPackage AddPackage(byte[] descData, string assetNamePrefix, UiResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        return Add(descData, assetNamePrefix, loader, null);
    }

    /// <summary>
    /// Reads a package description and adds the package, whose resources are loaded by a loader that
    /// answers later: it gets the item (the atlas or file) and hands the resource to
    /// <see cref="SetItemAsset"/> when it has it. Until then the item loads as null. The rule for a name
    /// already added is that of the other overload.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid package description; nothing is added.</exception>
    public static UiPackage AddPackage(byte[] descData, string assetNamePrefix, UiResourceLoaderAsync loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        return Add(descData, assetNamePrefix, null, loader);
    }

    /// <summary>Raised when a resource an asynchronous loader was asked for arrives, with the atlas or file item it is for.</summary>
    public event Action<UiPackageItem>? ResourceLoaded;

    /// <summary>The added package of that name, or null.</summary>
    public static UiPackage? GetByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Added.GetValueOrDefault(name);
    }

    /// <summary>
    /// Removes a package: destroys every resource its loader gave with <see cref="UiDestroyMethod.Unload"/>
    /// and its placeholder texture. Objects already created from it keep what they hold.
    /// </summary>
    /// <exception cref="ArgumentException">No package of that name is added.</exception>
    public static void RemovePackage(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Added.Remove(name, out var package))
        {
            throw new ArgumentException("No UI package named '" + name + "' is added.", nameof(name));
        }

        package.Unload();
    }

    /// <summary>Creates the objects of a component of an added package through <see cref="ObjectFactory"/>.</summary>
    /// <exception cref="ArgumentException">No such package, or it has no component of that name.</exception>
    /// <exception cref="InvalidOperationException">The component holds a widget type the toolkit cannot build.</exception>
    public static object CreateObject(string packageName, string itemName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        var package = GetByName(packageName) ?? throw new ArgumentException("No UI package named '" + packageName + "' is added.", nameof(packageName));
        return package.CreateObject(itemName);
    }

    /// <summary>Creates the objects of one of this package's components through <see cref="ObjectFactory"/>.</summary>
    /// <exception cref="ArgumentException">The package has no component of that name.</exception>
    /// <exception cref="InvalidOperationException">The package has been removed, or the component holds a widget type the toolkit cannot build.</exception>
    public object CreateObject(string itemName)
    {
        ArgumentNullException.ThrowIfNull(itemName);
        CheckAdded();
        var item = GetItem(itemName);
        if (item?.Component is not { } component)
        {
            throw new ArgumentException("The UI package '" + Name + "' has no component named '" + itemName + "'" + (item is null ? "." : " (it is " + item.Type + ")."), nameof(itemName));
        }

        return ObjectFactory is { } factory ? factory(this, component) : UiPackageFactory.Build(this, component);
    }

    /// <summary>The item of that name, or null.</summary>
    public UiPackageItem? GetItem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.GetValueOrDefault(name);
    }

    /// <summary>Whether the asynchronous loader was asked for the item's resource and has not answered yet.</summary>
    internal bool IsWaitingFor(UiPackageItem item)
    {
        if (_asyncLoader is null || item.Type == UiPackageItemType.Component)
        {
            return false;
        }

        var file = FileOf(item);
        return _requested.Contains(file.Name) && !_loaded.ContainsKey(file.Name);
    }

    internal EngineObject? LoadResource(UiPackageItem item)
    {
        if (item.Type == UiPackageItemType.Component)
        {
            return null;
        }

        CheckAdded();
        var file = FileOf(item);
        if (_loaded.TryGetValue(file.Name, out var known))
        {
            return known.Resource;
        }

        var extension = Path.GetExtension(file.File!);
        var resourceName = ResourceName(file, extension);
        if (_asyncLoader is not null)
        {
            if (_requested.Add(file.Name))
            {
                _asyncLoader(resourceName, extension, file.ResourceType, file);
            }

            return _loaded.TryGetValue(file.Name, out var arrived) ? arrived.Resource : null;
        }

        var resource = _loader!(resourceName, extension, file.ResourceType, out var destroyMethod);
        return Store(file, resource, destroyMethod);
    }

    /// <summary>
    /// Hands the package the resource of an atlas or file item that its asynchronous loader was asked
    /// for (an image's item stands for its atlas). A resource that was there already is replaced, and
    /// unloaded when it came with <see cref="UiDestroyMethod.Unload"/>. Null or an object of the wrong
    /// type is a missing resource. For a removed package, a resource given with Unload is destroyed.
    /// </summary>
    /// <exception cref="ArgumentException">The item is not one of this package's atlases, images or files.</exception>
    public void SetItemAsset(UiPackageItem item, EngineObject? asset, UiDestroyMethod destroyMethod)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.Package != this || item.Type == UiPackageItemType.Component)
        {
            throw new ArgumentException("'" + item.Name + "' is not an atlas, image or file of the UI package '" + Name + "'.", nameof(item));
        }

        var file = FileOf(item);
        if (!IsAdded)
        {
            if (destroyMethod == UiDestroyMethod.Unload)
            {
                EngineObject.Destroy(asset);
            }

            return;
        }

        if (_loaded.Remove(file.Name, out var earlier) && earlier.DestroyMethod == UiDestroyMethod.Unload && !ReferenceEquals(earlier.Resource, asset))
        {
            EngineObject.Destroy(earlier.Resource);
        }

        _requested.Add(file.Name);
        Store(file, asset, destroyMethod);
        ResourceLoaded?.Invoke(file);
    }

    public override string ToString() => "UI package " + Name;

    /// <summary>The item whose file holds the item's resource: an image's atlas, else the item itself.</summary>
    private UiPackageItem FileOf(UiPackageItem item) => item.Type == UiPackageItemType.Image ? _byName[item.Atlas!] : item;

    private static UiPackage Add(byte[] descData, string assetNamePrefix, UiResourceLoader? loader, UiResourceLoaderAsync? asyncLoader)
    {
        ArgumentNullException.ThrowIfNull(descData);
        ArgumentNullException.ThrowIfNull(assetNamePrefix);
        string name;
        List<UiPackageItem> items;
        try
        {
            (name, items) = UiPackageFormat.Read(descData);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The UI package " + NameForError(descData, assetNamePrefix) + " cannot be added: " + e.Message + ".", e);
        }

        if (Added.TryGetValue(name, out var existing))
        {
            return existing;
        }

        var package = new UiPackage(name, assetNamePrefix, items, loader, asyncLoader);
        Added.Add(name, package);
        return package;
    }

    private static void Reset()
    {
        Added.Clear();
        ObjectFactory = null;
    }

    /// <summary>How an error names a package whose bytes could not be read: by the name they hold when that much is readable, else by its asset-name prefix.</summary>
    private static string NameForError(byte[] data, string assetNamePrefix)
    {
        const int nameAt = UiPackageFormat.HeaderLength;
        if (data.Length >= nameAt + 2 && data.AsSpan(0, 4).SequenceEqual(UiPackageFormat.Magic))
        {
            var length = data[nameAt] | (data[nameAt + 1] << 8);
            if (length > 0 && length <= 200 && data.Length >= nameAt + 2 + length)
            {
                var text = System.Text.Encoding.UTF8.GetString(data, nameAt + 2, length);
                if (text.All(c => !char.IsControl(c) && c != '\uFFFD'))
                {
                    return "'" + text + "'";
                }
            }
        }

        return "with the asset-name prefix '" + assetNamePrefix + "'";
    }

    /// <summary>Keeps what a loader gave for an atlas or file item: a placeholder (atlases) or null with one warning when it is missing or of the wrong type.</summary>
    private EngineObject? Store(UiPackageItem file, EngineObject? resource, UiDestroyMethod destroyMethod)
    {
        if (resource is not null && !file.ResourceType.IsInstanceOfType(resource))
        {
            Warn(file.Name, "the loader gave a " + resource.GetType().Name + " for " + Described(file) + " where a " + file.ResourceType.Name + " was asked for");
            if (destroyMethod == UiDestroyMethod.Unload)
            {
                EngineObject.Destroy(resource);
            }

            resource = null;
        }
        else if (resource is null)
        {
            Warn(file.Name, "the loader found no resource " + Described(file));
        }

        _loaded[file.Name] = resource is null
            ? (file.ResourceType == typeof(Texture2D) ? Placeholder() : null, UiDestroyMethod.None)
            : (resource, destroyMethod);
        return _loaded[file.Name].Resource;
    }

    /// <summary>The resource name the loader is asked for: the asset-name prefix and the file's name without its extension.</summary>
    private string ResourceName(UiPackageItem file, string extension) => AssetNamePrefix + file.File![..^extension.Length];

    /// <summary>A file's resource as warnings name it: "'UI/Main_atlas0' (.png)".</summary>
    private string Described(UiPackageItem file)
    {
        var extension = Path.GetExtension(file.File!);
        return "'" + ResourceName(file, extension) + "' (" + extension + ")";
    }

    private void Warn(string itemName, string what)
    {
        if (_warned.Add(itemName))
        {
            Log.Warning("UI package '" + Name + "', item '" + itemName + "': " + what + "; a placeholder is shown.");
        }
    }

    private Texture2D Placeholder()
    {
        if (_placeholder is null || !_placeholder.IsAlive)
        {
            _placeholder = new Texture2D(2, 2) { Name = "UI placeholder (" + Name + ")" };
            var magenta = new Rgba32(255, 0, 255);
            _placeholder.SetPixels([magenta, Rgba32.Black, Rgba32.Black, magenta]);
            _placeholder.Filter = FilterMode.Point;
        }

        return _placeholder;
    }

    private void Unload()
    {
        IsAdded = false;
        foreach (var (resource, destroyMethod) in _loaded.Values)
        {
            if (destroyMethod == UiDestroyMethod.Unload)
            {
                EngineObject.Destroy(resource);
            }
        }

        _loaded.Clear();
        foreach (var item in Items)
        {
            EngineObject.Destroy(item.Cut);
            item.Cut = null;
        }

        EngineObject.Destroy(_placeholder);
        _placeholder = null;
    }

    private void CheckAdded()
    {
        if (!IsAdded)
        {
            throw new InvalidOperationException("The UI package '" + Name + "' has been removed.");
        }
    }
}
