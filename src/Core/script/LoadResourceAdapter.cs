using Lantern.Engine;
using Lantern.Ui;

/// <summary>
/// Lets game code supply the function that loads the resources of UI packages. One loading function
/// serves every package: each call of <see cref="AddPackage"/> replaces it for all of them. The function
/// gets what the toolkit asks for in one of these values; what it returns is unloaded with its package.
/// </summary>
public struct LoadResourceAdapter
{
    /// <summary>The resource path the toolkit asks for: the package's asset-name prefix and the file's name without its extension.</summary>
    public string url;

    /// <summary>The file's extension, with its dot (".png").</summary>
    public string extension;

    /// <summary>The engine type the toolkit expects.</summary>
    public Type type;

    /// <summary>What the toolkit does with the resource when its package is removed: always <see cref="UiDestroyMethod.Unload"/>.</summary>
    public UiDestroyMethod destroyMethod;

    private static Func<LoadResourceAdapter, EngineObject?>? _loadFunc;

    static LoadResourceAdapter() => ProcessState.RegisterReset(typeof(LoadResourceAdapter), Reset);

    /// <summary>
    /// Makes <paramref name="loadFunc"/> the loading function of every UI package and adds the package
    /// that <paramref name="descData"/> describes.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid package description; nothing is added.</exception>
    public static UiPackage AddPackage(byte[] descData, string assetNamePrefix, Func<LoadResourceAdapter, EngineObject?> loadFunc)
    {
        ArgumentNullException.ThrowIfNull(loadFunc);
        _loadFunc = loadFunc;
        return UiPackage.AddPackage(descData, assetNamePrefix, LoadFromResourcesPath);
    }

    private static EngineObject? LoadFromResourcesPath(string url, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        destroyMethod = UiDestroyMethod.Unload;
        var adapter = new LoadResourceAdapter { url = url, extension = extension, type = type, destroyMethod = UiDestroyMethod.Unload };
        return _loadFunc?.Invoke(adapter);
    }

    private static void Reset() => _loadFunc = null;
}
