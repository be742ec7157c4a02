using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// Loads a resource a package names (an image, a font, a sound) for the toolkit: the name without the
/// package's asset-name prefix resolved, its file extension and the engine type expected. It says in
/// <paramref name="destroyMethod"/> what the toolkit does with the result when the package is removed.
/// </summary>
public delegate EngineObject? UiResourceLoader(string name, string extension, Type type, out UiDestroyMethod destroyMethod);

/// <summary>
/// Loads a resource a package names and answers later: it gets the name (asset-name prefix and file
/// name without extension), the file's extension, the engine type expected and the package item it is
/// for, and hands the result to <see cref="UiPackage.SetItemAsset"/> when it has it.
/// </summary>
public delegate void UiResourceLoaderAsync(string name, string extension, Type type, UiPackageItem item);
