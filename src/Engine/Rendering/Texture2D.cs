using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// An image of RGBA pixels that can be read, changed and drawn. Pixel (0, 0) is the bottom-left one and
/// rows run upwards. The pixels live in memory; a copy is made on the GPU only when the texture is drawn
/// in a window, and changes reach that copy with <see cref="Apply"/>. A texture whose <see cref="Format"/>
/// has no alpha (<see cref="TextureFormat.RGB24"/>) keeps every pixel opaque: whatever alpha is written,
/// 255 is stored and read back.
/// </summary>
public sealed partial class Texture2D : EngineObject
{
    private Rgba32[] _pixels;
    private FilterMode _filter = FilterMode.Bilinear;

    /// <summary>A texture of the given size with every pixel transparent black.</summary>
    public Texture2D(int width, int height)
        : this(width, height, null, "Texture")
    {
    }

    /// <summary>A texture of the given size and format with every pixel transparent black (opaque black without alpha).</summary>
    /// <param name="mipChain">Mipmaps are not kept; <see langword="true"/> is accepted for callers that ask for none to be made.</param>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
        : this(width, height, null, "Texture")
    {
        _ = mipChain;
        Format = format;
        KeepOpaque(_pixels);
    }

    internal Texture2D(int width, int height, Rgba32[]? pixels, string name)
        : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = pixels ?? new Rgba32[width * height];
        if (_pixels.Length != width * height)
        {
            throw new ArgumentException("Expected " + (width * height) + " pixels for " + width + "x" + height + ", got " + _pixels.Length + ".", nameof(pixels));
        }
    }

    public int Width { get; private set; }

    /// <summary>The format the texture was made with; <see cref="TextureFormat.RGBA32"/> unless given.</summary>
    public TextureFormat Format { get; } = TextureFormat.RGBA32;

    public int Height { get; private set; }

    public FilterMode Filter
    {
        get => _filter;
        set
        {
            _filter = value;
            _filterChanged = true;
        }
    }

    /// <summary>A texture from PNG or JPEG bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG image.</exception>
    public static Texture2D Decode(byte[] data, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(data);
        var (width, height, pixels) = ImageCodec.Decode(data);
        return new Texture2D(width, height, pixels, name);
    }

    /// <summary>Replaces size and pixels with a PNG or JPEG image; the texture is applied.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG image; the texture is unchanged.</exception>
    public void LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        EnsureAlive();
        var (width, height, pixels) = ImageCodec.Decode(data);
        KeepOpaque(pixels);
        Width = width;
        Height = height;
        _pixels = pixels;
        Apply();
    }

    /// <summary>The image as PNG bytes.</summary>
    public byte[] EncodeToPng()
    {
        EnsureAlive();
        return ImageCodec.EncodePng(_pixels, Width, Height);
    }

    public Rgba32 GetPixel(int x, int y)
    {
        EnsureAlive();
        return _pixels[IndexOf(x, y)];
    }

    public void SetPixel(int x, int y, Rgba32 color)
    {
        EnsureAlive();
        _pixels[IndexOf(x, y)] = Stored(color);
    }

    /// <summary>A copy of every pixel, row by row from the bottom.</summary>
    public Rgba32[] GetPixels()
    {
        EnsureAlive();
        return (Rgba32[])_pixels.Clone();
    }

    /// <summary>A copy of a block of pixels, row by row from its bottom.</summary>
    public Rgba32[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        EnsureAlive();
        CheckBlock(x, y, blockWidth, blockHeight);
        var block = new Rgba32[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            _pixels.AsSpan(((y + row) * Width) + x, blockWidth).CopyTo(block.AsSpan(row * blockWidth, blockWidth));
        }

        return block;
    }

    /// <summary>Replaces every pixel, row by row from the bottom.</summary>
    public void SetPixels(ReadOnlySpan<Rgba32> pixels)
    {
        EnsureAlive();
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException("Expected " + _pixels.Length + " pixels for " + Width + "x" + Height + ", got " + pixels.Length + ".", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
        KeepOpaque(_pixels);
    }

    /// <summary>Replaces a block of pixels, given row by row from its bottom.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Rgba32> pixels)
    {
        EnsureAlive();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (pixels.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException("Expected " + (blockWidth * blockHeight) + " pixels for a " + blockWidth + "x" + blockHeight + " block, got " + pixels.Length + ".", nameof(pixels));
        }

        for (var row = 0; row < blockHeight; row++)
        {
            var destination = _pixels.AsSpan(((y + row) * Width) + x, blockWidth);
            pixels.Slice(row * blockWidth, blockWidth).CopyTo(destination);
            KeepOpaque(destination);
        }
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Rgba32 color)
    {
        EnsureAlive();
        Array.Fill(_pixels, Stored(color));
    }

    /// <summary>Changes the size; every pixel becomes transparent black (opaque black without alpha).</summary>
    public void Resize(int width, int height)
    {
        EnsureAlive();
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Rgba32[width * height];
        KeepOpaque(_pixels);
    }

    /// <summary>Sends the pixel changes made so far to the GPU copy, if there is one.</summary>
    public void Apply()
    {
        EnsureAlive();
        _pixelsChanged = true;
    }

    internal ReadOnlySpan<Rgba32> Pixels => _pixels;

    internal override void DestroyNow()
    {
        ReleaseGpu();
        MarkDestroyed();
    }

    private protected override EngineObject CloneAsset()
    {
        var copy = (Texture2D)base.CloneAsset();
        copy._pixels = (Rgba32[])_pixels.Clone();
        copy.ForgetGpuCopy();
        return copy;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height, got " + width + "x" + height + ".");
        }

        if ((long)width * height > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture of " + width + "x" + height + " pixels is too large to hold.");
        }
    }

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel (" + x + ", " + y + ") is outside the " + Width + "x" + Height + " texture '" + Name + "'.");
        }

        return (y * Width) + x;
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "The block at (" + x + ", " + y + ") of " + blockWidth + "x" + blockHeight + " is not inside the " + Width + "x" + Height + " texture '" + Name + "'.");
        }
    }

    private bool HasAlpha => Format != TextureFormat.RGB24;

    private Rgba32 Stored(Rgba32 color) => HasAlpha || color.A == 255 ? color : new Rgba32(color.R, color.G, color.B);

    private void KeepOpaque(Span<Rgba32> pixels)
    {
        if (HasAlpha)
        {
            return;
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = Stored(pixels[i]);
        }
    }

    private void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("The texture '" + Name + "' has been destroyed.");
        }
    }
}
