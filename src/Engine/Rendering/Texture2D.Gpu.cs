/*
 * Keeps a lazily made GPU copy in step with the pixels in memory. TryGetGpuTexture drops a copy of
 * the wrong size, creates or updates one, then applies the filter, while the flags limit this to
 * what changed. ReleaseGpu unloads and untracks the copy, and a later draw rebuilds it.
 */
using Lantern.Engine.Rendering;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Lantern.Engine;

/// <summary>The GPU copy of a texture, made on first draw in a window.</summary>
public sealed partial class Texture2D
{
    private GpuTexture _gpu;
    private bool _hasGpu;
    /// <summary>
    /// Set by Apply, not by pixel edits, so an existing copy of the same size keeps its old
    /// contents until then.
    /// </summary>
    private bool _pixelsChanged;
    private bool _filterChanged;

    /// <summary>The GPU copy, made or refreshed now; false without a window.</summary>
    internal unsafe bool TryGetGpuTexture(out GpuTexture texture)
    {
        texture = default;
        if (!IsAlive || GameEngine.Display is null)
        {
            return false;
        }

        // UpdateTexture writes into the existing dimensions, so a 64x64 copy cannot take pixels
        // resized to 128x64.
        if (_hasGpu && (_gpu.Width != Width || _gpu.Height != Height))
        {
            ReleaseGpu();
        }

        if (!_hasGpu)
        {
            fixed (Rgba32* data = _pixels)
            {
                var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _gpu = Raylib.LoadTextureFromImage(image);
            }

            // Id 0 means the upload failed; nothing is tracked and the next call tries again.
            _hasGpu = _gpu.Id != 0;
            if (!_hasGpu)
            {
                return false;
            }

            GpuTextures.Track(this);
            _pixelsChanged = false;
            _filterChanged = true;
        }
        else if (_pixelsChanged)
        {
            fixed (Rgba32* data = _pixels)
            {
                Raylib.UpdateTexture(_gpu, data);
            }

            _pixelsChanged = false;
        }

        if (_filterChanged)
        {
            Raylib.SetTextureFilter(_gpu, _filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            _filterChanged = false;
        }

        texture = _gpu;
        return true;
    }

    /// <summary>Frees the GPU copy; the pixels stay and are uploaded again when drawn.</summary>
    internal void ReleaseGpu()
    {
        if (!_hasGpu)
        {
            return;
        }

        if (GameEngine.Display is not null)
        {
            Raylib.UnloadTexture(_gpu);
        }

        GpuTextures.Untrack(this);
        ForgetGpuCopy();
    }

    /// <summary>
    /// Unloads nothing, so CloneAsset can clear the clone's handle without freeing the source's
    /// texture.
    /// </summary>
    private void ForgetGpuCopy()
    {
        _gpu = default;
        _hasGpu = false;
        _filterChanged = true;
    }
}
