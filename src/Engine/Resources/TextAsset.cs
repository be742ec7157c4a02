using System.Text;

namespace Lantern.Engine;

/// <summary>A file's contents as bytes and as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>An asset holding <paramref name="text"/>, stored as UTF-8.</summary>
    public TextAsset(string text, string name = "Text")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Utf8.GetBytes(text);
    }

    /// <summary>An asset holding a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(ReadOnlySpan<byte> bytes, string name = "Text")
        : this(bytes.ToArray(), name)
    {
    }

    private TextAsset(byte[] bytes, string name)
        : base(name)
    {
        _bytes = bytes;
    }

    /// <summary>The bytes decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= Decode(_bytes);

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The raw bytes without a copy.</summary>
    public ReadOnlySpan<byte> Span => _bytes;

    public int Length => _bytes.Length;

    /// <summary>An asset that takes ownership of <paramref name="bytes"/>.</summary>
    internal static TextAsset FromOwnedBytes(byte[] bytes, string name) => new(bytes, name);

    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Utf8.GetString(bytes.StartsWith(bom) ? bytes[3..] : bytes);
    }

    internal override void DestroyNow() => MarkDestroyed();
}
