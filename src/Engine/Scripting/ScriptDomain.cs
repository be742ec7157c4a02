using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Lantern.Engine.Scripting;

/// <summary>
/// The container of the game's code: hot-fix assemblies loaded from bytes into collectible load
/// contexts, lookups and calls by type name, method name and argument count, the delegate manager
/// and the cross-binding adaptors. A domain that nothing references any more is unloaded with its
/// assemblies; there is no explicit tear-down.
/// </summary>
public sealed partial class ScriptDomain
{
    private readonly ScriptAssemblySet _set = new();
    private readonly List<CrossBindingAdaptor> _adaptors = [];

    /// <summary>Creates an empty domain with default options.</summary>
    public ScriptDomain()
    {
    }

    // Collectible contexts are only freed after Unload, so dropping the last reference to the
    // domain has to start it; contexts stay alive while any of their objects are still in use.
    ~ScriptDomain()
    {
        // An exception on the finalizer thread ends the process, and a finalizer has no caller to
        // report to: a context the runtime is already unloading has nothing left for us to do.
        try
        {
            _set?.Unload();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>The loaded assemblies in load order.</summary>
    public IReadOnlyList<Assembly> Assemblies => _set.Assemblies;

    public DelegateManager DelegateManager { get; } = new();

    public IReadOnlyList<CrossBindingAdaptor> CrossBindingAdaptors => _adaptors;

    /// <summary>
    /// Loads an assembly image from the rest of <paramref name="assemblyImage"/> (the stream is left
    /// open), without debug symbols. An assembly whose name this domain already has goes into a
    /// fresh context, and its types are found first from then on.
    /// </summary>
    public Assembly LoadAssembly(Stream assemblyImage)
    {
        ArgumentNullException.ThrowIfNull(assemblyImage);
        var image = ReadImage(assemblyImage);
        var name = ReadAssemblyName(image);
        var context = _set.ContextFor(name, out var isNewContext);
        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            assembly = context.LoadFromStream(stream);
        }
        catch when (isNewContext)
        {
            context.Unload();
            throw;
        }

        _set.Add(context, assembly, isNewContext);
        _typeCache.Clear();
        TemplateTypes.NoteScriptDomain(this);
        return assembly;
    }

    /// <summary>Registers an adaptor; one of the same class registered before is replaced.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        if (adaptor.WrapperType is null || adaptor.Interfaces is null)
        {
            throw new ArgumentException(
                "The cross-binding adaptor " + adaptor.GetType().FullName + " must name a wrapper type and a list of interfaces.",
                nameof(adaptor));
        }

        var index = _adaptors.FindIndex(existing => existing.GetType() == adaptor.GetType());
        if (index >= 0)
        {
            _adaptors[index] = adaptor;
        }
        else
        {
            _adaptors.Add(adaptor);
        }
    }

    /// <summary>The adaptor whose base class or interfaces include <paramref name="shellType"/>, or null.</summary>
    public CrossBindingAdaptor? FindAdaptor(Type shellType)
    {
        ArgumentNullException.ThrowIfNull(shellType);
        for (var i = _adaptors.Count - 1; i >= 0; i--)
        {
            if (_adaptors[i].Covers(shellType))
            {
                return _adaptors[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Checks that every type and member the assembly uses from the shell, the engine and the
    /// packages exists here with the signature it was compiled against; throws a
    /// <see cref="ScriptReferenceException"/> listing all that are missing.
    /// </summary>
    public void VerifyReferences(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var missing = ReferenceVerifier.FindMissing(assembly);
        if (missing.Count > 0)
        {
            throw new ScriptReferenceException(assembly.GetName().Name ?? "?", missing);
        }
    }

    private static byte[] ReadImage(Stream stream)
    {
        if (!stream.CanRead)
        {
            throw new ArgumentException("The assembly image stream cannot be read.", nameof(stream));
        }

        var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        if (buffer.Length == 0)
        {
            throw new BadImageFormatException("The assembly image is empty: the stream had no bytes left to read.");
        }

        return buffer.ToArray();
    }

    private static string ReadAssemblyName(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                throw new BadImageFormatException("The image is not a .NET assembly: it has no metadata.");
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                throw new BadImageFormatException("The image is a .NET module without an assembly manifest, not an assembly.");
            }

            return reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (Exception exception) when (exception is not BadImageFormatException)
        {
            throw new BadImageFormatException("The image is not a readable .NET assembly: " + exception.Message, exception);
        }
    }
}
