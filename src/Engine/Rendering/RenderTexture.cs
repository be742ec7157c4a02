using Raylib_cs;
using GpuRenderTarget = Raylib_cs.RenderTexture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Lantern.Engine;

/// <summary>
/// An off-screen image that cameras draw into (<see cref="Camera.TargetTexture"/>) and that
/// <see cref="Texture2D.ReadPixels"/> reads from while it is <see cref="Active"/>. Its GPU memory is made
/// by <see cref="Create"/>, or on first use, and freed by <see cref="Release"/> or when it is destroyed.
/// A new target holds transparent black. Headless nothing is drawn: the target is created without GPU
/// memory and there are no pixels to read.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private static readonly HashSet<RenderTexture> WithGpu = [];
    private static RenderTexture? _active;

    private GpuRenderTarget _gpu;
    private bool _hasGpu;
    private bool _created;

    static RenderTexture() => ProcessState.RegisterReset(typeof(RenderTexture), Reset);

    /// <summary>A render target of the given size in pixels.</summary>
    /// <param name="depth">Bits of the depth buffer: 0 for none, 16 or 24 for one, whose size the driver chooses.</param>
    public RenderTexture(int width, int height, int depth = 0)
        : base("RenderTexture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive width and height, got " + width + "x" + height + ".");
        }

        if (depth is not (0 or 16 or 24))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), "A render texture's depth buffer has 0, 16 or 24 bits, got " + depth + ".");
        }

        Width = width;
        Height = height;
        Depth = depth;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer asked for; 0 when there is none.</summary>
    public int Depth { get; }

    /// <summary>True from <see cref="Create"/> (or first use) until <see cref="Release"/>.</summary>
    public bool IsCreated => _created && IsAlive;

    /// <summary>
    /// The render target that <see cref="Texture2D.ReadPixels"/> reads from; null for the screen. Cameras draw
    /// into their own <see cref="Camera.TargetTexture"/> or the screen whatever is active. Setting a target
    /// creates it when needed; a destroyed target stops being active.
    /// </summary>
    public static RenderTexture? Active
    {
        get => _active is { IsAlive: true } ? _active : null;
        set
        {
            GameEngine.EnsureMainThread("RenderTexture.Active");
            value?.Create();

            _active = value;
        }
    }

    /// <summary>Makes the target's GPU memory now, cleared to transparent black; true when it exists.</summary>
    /// <exception cref="InvalidOperationException">The window's GPU could not make the target.</exception>
    public bool Create()
    {
        GameEngine.EnsureMainThread("RenderTexture.Create");
        EnsureAlive();
        if (GameEngine.Display is not null && !_hasGpu)
        {
            CreateGpu();
        }

        _created = true;
        return true;
    }

    /// <summary>Frees the GPU memory; the pixels are lost and the target is made again, cleared, on next use.</summary>
    public void Release()
    {
        GameEngine.EnsureMainThread("RenderTexture.Release");
        ReleaseGpu();
        _created = false;
    }

    /// <summary>The GPU target, made when needed; only with a window.</summary>
    internal GpuRenderTarget GpuTarget
    {
        get
        {
            Create();
            return _gpu;
        }
    }

    /// <summary>Frees every target's GPU memory while the window's context still exists.</summary>
    internal static void ReleaseAll()
    {
        foreach (var target in WithGpu.ToArray())
        {
            target.ReleaseGpu();
            target._created = false;
        }
    }

    internal void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("The render texture '" + Name + "' has been destroyed.");
        }
    }

    internal override void DestroyNow()
    {
        ReleaseGpu();
        _created = false;
        if (ReferenceEquals(_active, this))
        {
            _active = null;
        }

        MarkDestroyed();
    }

    private protected override EngineObject CloneAsset()
    {
        var copy = (RenderTexture)base.CloneAsset();
        copy._gpu = default;
        copy._hasGpu = false;
        copy._created = false;
        return copy;
    }

    private static void Reset()
    {
        // Closing the window has freed the GPU memory; a reset only forgets it.
        WithGpu.Clear();
        _active = null;
    }

    private unsafe void CreateGpu()
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        if (Depth > 0)
        {
            depth = Rlgl.LoadTextureDepth(Width, Height, true);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }

        var complete = framebuffer != 0 && color != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new GpuRenderTarget
        {
            Id = framebuffer,
            Texture = new GpuTexture { Id = color, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new GpuTexture { Id = depth, Width = Width, Height = Height, Mipmaps = 1 },
        };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException("The GPU could not make a " + Width + "x" + Height + " render texture (depth " + Depth + " bits).");
        }

        _gpu = target;
        _hasGpu = true;
        WithGpu.Add(this);

        // GPU memory starts undefined; a new target reads as transparent black, as a new texture does.
        Raylib.BeginTextureMode(_gpu);
        Raylib.ClearBackground(Color.Blank);
        Raylib.EndTextureMode();
    }

    private void ReleaseGpu()
    {
        if (!_hasGpu)
        {
            return;
        }

        if (GameEngine.Display is not null)
        {
            Raylib.UnloadRenderTexture(_gpu);
        }

        WithGpu.Remove(this);
        _gpu = default;
        _hasGpu = false;
    }
}
