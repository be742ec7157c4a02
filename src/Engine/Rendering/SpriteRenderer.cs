using System.Numerics;
using Raylib_cs;

namespace Lantern.Engine;

/// <summary>
/// Draws a texture centred on its transform's position, scaled by the transform and turned by its
/// rotation about Z. Its size in world units is the texture's size in pixels unless set.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2? _size;

    public Texture2D? Texture { get; set; }

    /// <summary>Multiplies the texture's colours; white leaves them as they are.</summary>
    public Rgba32 Color { get; set; } = Rgba32.White;

    /// <summary>Size in world units before the transform's scale; the texture's pixel size until set.</summary>
    public Vector2 Size
    {
        get => _size ?? (Texture is { IsAlive: true } t ? new Vector2(t.Width, t.Height) : Vector2.Zero);
        set => _size = value;
    }

    /// <summary>Whether <see cref="Size"/> follows the texture.</summary>
    public bool SizeFromTexture => _size is null;

    /// <summary>Makes <see cref="Size"/> follow the texture again.</summary>
    public void UseTextureSize() => _size = null;

    internal override void Draw(float pixelsPerUnit)
    {
        if (Texture is not { IsAlive: true } texture || !texture.TryGetGpuTexture(out var gpu))
        {
            return;
        }

        var scale = Transform.LossyScale;
        var size = Size * new Vector2(scale.X, scale.Y);
        if (size.X == 0 || size.Y == 0)
        {
            return;
        }

        var position = Transform.Position;

        // Pixels are stored bottom row first, so the source is read upside down; a negative scale mirrors.
        var source = new Rectangle(0, 0, gpu.Width * MathF.Sign(size.X), -gpu.Height * MathF.Sign(size.Y));
        var width = MathF.Abs(size.X);
        var height = MathF.Abs(size.Y);
        var destination = new Rectangle(position.X, -position.Y, width, height);
        var angle = EulerAngles.FromQuaternion(Transform.Rotation).Z;
        Raylib.DrawTexturePro(gpu, source, destination, new Vector2(width / 2, height / 2), -angle, Color.ToRaylib());
    }
}
