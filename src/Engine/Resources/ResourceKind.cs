using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// One type of built-in resource: which files hold it, how their bytes are decoded (any thread) and how
/// the engine object is made from that (main thread).
/// </summary>
internal sealed class ResourceKind
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    private readonly string[]? _extensions;
    private readonly Func<byte[], object> _decode;
    private readonly Func<byte[], object> _decodeInBundle;
    private readonly Func<object, string, EngineObject> _create;

    private ResourceKind(Type assetType, string[]? extensions, Func<byte[], object> decode, Func<object, string, EngineObject> create, Func<byte[], object>? decodeInBundle = null)
    {
        AssetType = assetType;
        _extensions = extensions;
        _decode = decode;
        _decodeInBundle = decodeInBundle ?? decode;
        _create = create;
    }

    /// <summary>Textures first, so that a load of any object type prefers an image to other files of the same name.</summary>
    public static IReadOnlyList<ResourceKind> All { get; } =
    [
        new(typeof(Texture2D), ImageExtensions, DecodeImage, static (payload, name) => CreateTexture(payload, name)),
        new(typeof(SceneObject), [SceneTemplates.Extension], SceneTemplates.Decode, SceneTemplates.Create),
        new(typeof(AnimationClip), [AnimationClipData.Extension], static bytes => AnimationClipFormat.Read(bytes), static (payload, name) => ((AnimationClipData)payload).ToClip(name)),

        // A bundle's clip reads only its header when the bundle is loaded; its samples are decoded when the
        // loader forces them (LoadAudioData) or when it first plays, so that loading a bundle of sounds stays cheap.
        new(
            typeof(AudioClip),
            [".wav", ".ogg", ".mp3"],
            static bytes => AudioClip.DecodeAsset(bytes, preload: true),
            static (payload, name) => Named((AudioClip)payload, name),
            decodeInBundle: static bytes => AudioClip.DecodeAsset(bytes, preload: false)),
        new(typeof(TextAsset), null, static bytes => bytes, static (payload, name) => TextAsset.FromOwnedBytes((byte[])payload, name)),
    ];

    public Type AssetType { get; }

    /// <summary>The kinds whose objects are of <paramref name="type"/>.</summary>
    /// <exception cref="ArgumentException">No kind of resource is of that type.</exception>
    public static IReadOnlyList<ResourceKind> For(Type type)
    {
        var kinds = All.Where(k => type.IsAssignableFrom(k.AssetType)).ToArray();
        if (kinds.Length == 0)
        {
            throw new ArgumentException(
                "Resources of type " + type.Name + " cannot be loaded; the loadable types are " + string.Join(", ", All.Select(k => k.AssetType.Name)) + ".",
                nameof(type));
        }

        return kinds;
    }

    /// <summary>Whether the file holds this kind: by extension, or for text any extension no other kind claims.</summary>
    public bool Handles(string file)
    {
        var extension = Path.GetExtension(file);
        if (_extensions is not null)
        {
            return _extensions.Contains(extension, StringComparer.OrdinalIgnoreCase);
        }

        return !All.Any(k => k._extensions is not null && k._extensions.Contains(extension, StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>Reads and decodes the file; any thread.</summary>
    /// <exception cref="InvalidDataException">The file's contents are not this kind; the message names the resource.</exception>
    public object Read(string file, string resourcePath) => Decode(File.ReadAllBytes(file), "'" + resourcePath + "' (" + Path.GetFileName(file) + ")");

    /// <summary>Decodes bytes of this kind; any thread. The payload may take ownership of the array.</summary>
    /// <exception cref="InvalidDataException">The bytes are not this kind; the message names the asset as <paramref name="description"/> says.</exception>
    public object Decode(byte[] bytes, string description) => Decode(_decode, bytes, description);

    /// <summary>Decodes an entry of a loaded bundle, which may leave costly parts for later; any thread.</summary>
    /// <exception cref="InvalidDataException">The bytes are not this kind; the message names the asset as <paramref name="description"/> says.</exception>
    public object DecodeInBundle(byte[] bytes, string description) => Decode(_decodeInBundle, bytes, description);

    /// <summary>The kind that holds the file, picked by its extension as for built-in resources.</summary>
    public static ResourceKind ForFile(string file) => All.First(k => k.Handles(file));

    /// <summary>The kind whose objects are exactly of <paramref name="assetType"/>, or null.</summary>
    public static ResourceKind? ForAssetType(Type assetType) => All.FirstOrDefault(k => k.AssetType == assetType);

    public EngineObject Create(object payload, string name) => _create(payload, name);

    private object Decode(Func<byte[], object> decode, byte[] bytes, string description)
    {
        try
        {
            return decode(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The resource " + description + " could not be loaded as " + AssetType.Name + ": " + e.Message, e);
        }
    }

    private static AudioClip Named(AudioClip clip, string name)
    {
        clip.Name = name;
        return clip;
    }

    private static object DecodeImage(byte[] bytes) => ImageCodec.Decode(bytes);

    private static Texture2D CreateTexture(object payload, string name)
    {
        var (width, height, pixels) = ((int, int, Rgba32[]))payload;
        return new Texture2D(width, height, pixels, name);
    }
}
