using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Lantern.Engine;

/// <summary>
/// Pictures of what the game shows: the whole screen to a file or as a texture, a rectangle of the screen, or
/// what one or more cameras draw off screen. Texture captures run as routines on the "RootManager" object at
/// the end of the frame they are started in, hand the texture to the callback (it is the receiver's) and, given
/// a file name, save it as PNG whatever the name's extension.
/// </summary>
public sealed class CaptureManager : MonoSingleton<CaptureManager>
{
    /// <summary>The capture folder under the persistent root.</summary>
    internal const string FolderName = "Photoes";

    private const string DefaultScreenshotName = "Screenshot.png";

    /// <summary>Image file kinds; each name is the extension <see cref="CombinePath"/> gives.</summary>
    public enum ImageFormat
    {
        png = 0,
        jpg = 1,
    }

    /// <summary>The capture folder: the persistent root + "/Photoes/".</summary>
    internal static string Folder => FileHelper.FormatPath(FileHelper.ROOT_PATH + "/" + FolderName + "/");

    /// <summary>The capture folder + <paramref name="name"/> + "." + the format's name; the folder is made when missing.</summary>
    /// <exception cref="IOException">The capture folder cannot be made.</exception>
    public static string CombinePath(string name, ImageFormat format = ImageFormat.png)
    {
        ArgumentNullException.ThrowIfNull(name);
        var folder = Folder;
        if (!Directory.Exists(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException("The capture folder " + folder + " could not be made: " + e.Message, e);
            }
        }

        return folder + name + "." + format;
    }

    /// <summary>
    /// Writes a screenshot of the whole screen as PNG to <paramref name="fileName"/>, or to "Screenshot.png"
    /// without one, at its natural size. A relative name is taken from the persistent root. Outside the end of a
    /// frame the file is written when the frame is complete; a failed write is then logged as an error.
    /// </summary>
    /// <exception cref="InvalidOperationException">The engine runs headless: there is no screen to capture.</exception>
    public void CaptureScreen(string? fileName) =>
        ScreenCapture.CaptureToFile(string.IsNullOrEmpty(fileName) ? DefaultScreenshotName : fileName);

    /// <summary>Starts <see cref="IECaptureScreenTex"/> and returns at once.</summary>
    public void CaptureScreenTex(string? fileName = null, Action<Texture2D>? callback = null) =>
        StartRoutine(IECaptureScreenTex(fileName, callback));

    /// <summary>At the end of the frame: the whole screen as a new texture, saved when named, then handed to <paramref name="callback"/>.</summary>
    public IEnumerator IECaptureScreenTex(string? fileName = null, Action<Texture2D>? callback = null)
    {
        yield return new WaitForEndOfFrame();
        var texture = ScreenCapture.CaptureToTexture();
        Deliver(texture, fileName, callback);
    }

    /// <summary>Starts <see cref="IECaptureRectTex"/> and returns at once.</summary>
    /// <exception cref="ArgumentException">The rectangle is not at least one pixel each way, or not finite.</exception>
    public void CaptureRectTex(Rect rect, string? fileName = null, Action<Texture2D>? callback = null, TextureFormat format = TextureFormat.RGBA32) =>
        StartRoutine(IECaptureRectTex(rect, fileName, callback, format));

    /// <summary>
    /// At the end of the frame: the screen's pixels inside <paramref name="rect"/> (screen pixels from the bottom
    /// left) in a new texture of the rectangle's size truncated to whole pixels; what lies off the screen stays
    /// transparent (opaque black without alpha). Saved when named, then handed to <paramref name="callback"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The rectangle is not at least one pixel each way, or not finite.</exception>
    public IEnumerator IECaptureRectTex(Rect rect, string? fileName = null, Action<Texture2D>? callback = null, TextureFormat format = TextureFormat.RGBA32)
    {
        var (width, height) = PixelSize(rect);
        return CaptureRect(rect, width, height, fileName, callback, format);
    }

    /// <summary>Starts <see cref="IECaptureCameraTex"/> for one camera and returns at once.</summary>
    /// <exception cref="ArgumentException">No camera, or a rectangle that is not at least one pixel each way.</exception>
    [SuppressMessage("ApiDesign", "RS0026:Do not add multiple public overloads with optional parameters", Justification = "Both forms and their defaults are the script's calls.")]
    public void CaptureCameraTex(Camera camera, Rect rect, string? fileName = null, Action<Texture2D>? callback = null, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CaptureCameraTex([camera], rect, fileName, callback, format);
    }

    /// <summary>Starts <see cref="IECaptureCameraTex"/> and returns at once.</summary>
    /// <exception cref="ArgumentException">No cameras, a null camera, or a rectangle that is not at least one pixel each way.</exception>
    [SuppressMessage("ApiDesign", "RS0026:Do not add multiple public overloads with optional parameters", Justification = "Both forms and their defaults are the script's calls.")]
    public void CaptureCameraTex(Camera[] cameras, Rect rect, string? fileName = null, Action<Texture2D>? callback = null, TextureFormat format = TextureFormat.RGBA32) =>
        StartRoutine(IECaptureCameraTex(cameras, rect, fileName, callback, format));

    /// <summary>
    /// At the end of the frame: the cameras, in array order, each over the last, rendered once into an off-screen
    /// target of the rectangle's size with a 16-bit depth buffer; the target's pixels inside <paramref name="rect"/>
    /// in a new texture of that size. A rectangle that does not start at (0, 0) reaches past the target, and that
    /// part stays transparent (opaque black without alpha). Afterwards every camera has no target (one it had
    /// before is not given back) and the render target is destroyed, also when the capture fails. Saved when
    /// named, then handed to <paramref name="callback"/>.
    /// </summary>
    /// <exception cref="ArgumentException">No cameras, a null camera, or a rectangle that is not at least one pixel each way.</exception>
    public IEnumerator IECaptureCameraTex(Camera[] cameras, Rect rect, string? fileName = null, Action<Texture2D>? callback = null, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        if (Array.IndexOf(cameras, null) >= 0)
        {
            throw new ArgumentNullException(nameof(cameras), "The cameras to capture include a null entry.");
        }

        var (width, height) = PixelSize(rect);
        return CaptureCameras((Camera[])cameras.Clone(), rect, width, height, fileName, callback, format);
    }

    /// <summary>Does nothing: there is no folder window to open on this platform.</summary>
    public void TryOpenDir(string? fileName)
    {
        _ = fileName;
    }

    private static (int Width, int Height) PixelSize(Rect rect)
    {
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !(rect.Width >= 1) || !(rect.Height >= 1) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height))
        {
            throw new ArgumentOutOfRangeException(nameof(rect), "A capture needs a rectangle of finite numbers at least 1x1 pixel in size, got " + rect + ".");
        }

        return ((int)rect.Width, (int)rect.Height);
    }

    private static IEnumerator CaptureRect(Rect rect, int width, int height, string? fileName, Action<Texture2D>? callback, TextureFormat format)
    {
        yield return new WaitForEndOfFrame();
        var texture = new Texture2D(width, height, format, false);

        // The screen is read even when the game left a render target active; that target stays active.
        var active = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            texture.ReadPixels(rect, 0, 0);
        }
        finally
        {
            RenderTexture.Active = active;
        }

        texture.Apply();
        Deliver(texture, fileName, callback);
    }

    private static IEnumerator CaptureCameras(Camera[] cameras, Rect rect, int width, int height, string? fileName, Action<Texture2D>? callback, TextureFormat format)
    {
        yield return new WaitForEndOfFrame();
        var target = new RenderTexture(width, height, 16);
        Texture2D texture;
        try
        {
            foreach (var camera in cameras)
            {
                camera.TargetTexture = target;
                camera.Render();
            }

            RenderTexture.Active = target;
            texture = new Texture2D(width, height, format, false);
            texture.ReadPixels(rect, 0, 0);
            texture.Apply();
        }
        finally
        {
            RenderTexture.Active = null;
            foreach (var camera in cameras)
            {
                if (camera)
                {
                    camera.TargetTexture = null;
                }
            }

            EngineObject.Destroy(target);
        }

        Deliver(texture, fileName, callback);
    }

    private static void Deliver(Texture2D texture, string? fileName, Action<Texture2D>? callback)
    {
        if (!string.IsNullOrEmpty(fileName))
        {
            Save(texture, fileName);
        }

        callback?.Invoke(texture);
    }

    /// <summary>The PNG written whole or not at all: a failed write (a full disk) leaves any picture already there whole.</summary>
    private static void Save(Texture2D texture, string fileName)
    {
        var path = Path.GetFullPath(fileName, FileHelper.ROOT_PATH);
        try
        {
            WholeFile.Write(path, texture.EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("The capture could not be saved to " + path + " (" + e.Message + "); the callback is not called.", e);
        }
    }
}
