using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// Loads a resource a package names (an image, a font, a sound) for the toolkit: the name without the
/// package's asset-name prefix resolved, its file extension and the engine type expected. It says in
/// <paramref name="destroyMethod"/> what the toolkit does with the result when the package is removed.
/// </summary>
public delegate EngineObject? UiResourceLoader(string name, string extension, Type type, out UiDestroyMethod destroyMethod);
