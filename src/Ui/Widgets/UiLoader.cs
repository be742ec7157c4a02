using System.Drawing;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>How a loader fits its image into its rectangle.</summary>
public enum UiLoaderFill
{
    /// <summary>The image at its own size, placed by the alignments.</summary>
    None,

    /// <summary>Scaled to fit inside, the aspect kept.</summary>
    Scale,

    /// <summary>Scaled to the rectangle's height, the aspect kept.</summary>
    ScaleMatchHeight,

    /// <summary>Scaled to the rectangle's width, the aspect kept.</summary>
    ScaleMatchWidth,

    /// <summary>Stretched to the rectangle.</summary>
    ScaleFree,

    /// <summary>Scaled to cover the rectangle, the aspect kept; what overflows is cut off.</summary>
    ScaleNoBorder,
}

/// <summary>Loads an image by the name a loader's URL gives when the URL is not a package item's.</summary>
public delegate Texture2D? UiLoaderResolver(string url);

/// <summary>
/// Shows an image by URL: "ui://package/item" is the image item of an added package, loaded through that
/// package's resource loader; any other URL goes to <see cref="Resolver"/>. The image is fitted by
/// <see cref="Fill"/> and placed by the alignments. A URL that gives no image shows a placeholder, a grey
/// box with a cross, and logs one warning each time it is set.
/// </summary>
public class UiLoader : UiObject
{
    public const string PackageScheme = "ui://";

    private static UiLoaderResolver? _resolver;
    private string _url = string.Empty;
    private bool _autoSize;
    private UiPackage? _awaited;

    static UiLoader() => ProcessState.RegisterReset(typeof(UiLoader), static () => _resolver = null);

    /// <summary>Loads the images of URLs that do not name a package item; without it such a URL shows the placeholder.</summary>
    public static UiLoaderResolver? Resolver
    {
        get => _resolver;
        set => _resolver = value;
    }

    /// <summary>The image shown; null while nothing is loaded or the URL gave nothing.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>True when the URL was set and gave no image.</summary>
    public bool IsMissing { get; private set; }

    public Rgba32 Color { get; set; } = Rgba32.White;

    public UiLoaderFill Fill { get; set; }

    public TextAlignment Align { get; set; } = TextAlignment.Left;

    public UiVerticalAlignment VerticalAlign { get; set; } = UiVerticalAlignment.Top;

    /// <summary>Takes the size of each image loaded.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            FitToImage();
        }
    }

    /// <summary>Where the image comes from; "" shows nothing.</summary>
    public string Url
    {
        get => _url;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _url = value;
            Load();
        }
    }

    /// <summary>Loads the URL again, for an image that arrived since.</summary>
    public void Reload() => Load();

    public override void Dispose()
    {
        StopWaiting();
        base.Dispose();
    }

    /// <summary>Where the image is drawn in the element's space, and the part of the texture that shows.</summary>
    internal (RectangleF Rect, RectangleF Source) Layout()
    {
        if (Texture is not { IsAlive: true } texture)
        {
            return (LocalRect, default);
        }

        float w = texture.Width, h = texture.Height;
        var source = new RectangleF(0, 0, w, h);
        var sx = Width / Math.Max(1, w);
        var sy = Height / Math.Max(1, h);
        switch (Fill)
        {
            case UiLoaderFill.ScaleFree:
                return (LocalRect, source);
            case UiLoaderFill.ScaleNoBorder:
                // Cover: the part of the texture with the rectangle's aspect, centred by the alignments.
                var scale = MathF.Max(sx, sy);
                var visible = new SizeF(Width / scale, Height / scale);
                source = new RectangleF(Place(w - visible.Width, (int)Align), Place(h - visible.Height, (int)VerticalAlign), visible.Width, visible.Height);
                return (LocalRect, source);
            case UiLoaderFill.Scale:
                var fit = MathF.Min(sx, sy);
                (w, h) = (w * fit, h * fit);
                break;
            case UiLoaderFill.ScaleMatchHeight:
                (w, h) = (w * sy, Height);
                break;
            case UiLoaderFill.ScaleMatchWidth:
                (w, h) = (Width, h * sx);
                break;
        }

        return (new RectangleF(Place(Width - w, (int)Align), Place(Height - h, (int)VerticalAlign), w, h), source);
    }

    internal override void Draw(UiDrawContext context)
    {
        if (IsMissing)
        {
            context.FillRect(LocalRect, new Rgba32(128, 128, 128, 160));
            context.StrokeRect(LocalRect, 2, new Rgba32(200, 60, 60));
            return;
        }

        if (Texture is not { IsAlive: true } texture)
        {
            return;
        }

        var (rect, source) = Layout();
        context.DrawTexture(texture, source, rect, Color);
    }

    /// <summary>An offset for the room left over: 0 start, half middle, all end.</summary>
    private static float Place(float room, int alignment) => alignment switch
    {
        1 => room / 2,
        2 => room,
        _ => 0,
    };

    private void Load()
    {
        Texture = null;
        IsMissing = false;
        StopWaiting();
        if (_url.Length == 0)
        {
            return;
        }

        Texture = _url.StartsWith(PackageScheme, StringComparison.Ordinal) ? FromPackage(_url) : FromResolver(_url);
        if (Texture is null && PackageItem(_url) is { } item && item.Package.IsWaitingFor(item))
        {
            // The package's loader answers later: nothing shows until the image arrives.
            _awaited = item.Package;
            _awaited.ResourceLoaded += Arrived;
            return;
        }

        if (Texture is null)
        {
            IsMissing = true;
            Log.Warning("UI loader '" + Name + "': no image for '" + _url + "'; a placeholder shows instead.");
            return;
        }

        FitToImage();
    }

    private static UiPackageItem? PackageItem(string url)
    {
        if (!url.StartsWith(PackageScheme, StringComparison.Ordinal))
        {
            return null;
        }

        var path = url.AsSpan(PackageScheme.Length);
        var slash = path.IndexOf('/');
        if (slash <= 0 || slash == path.Length - 1)
        {
            return null;
        }

        var item = UiPackage.GetByName(path[..slash].ToString())?.GetItem(path[(slash + 1)..].ToString());
        return item is { Type: UiPackageItemType.Image or UiPackageItemType.Atlas } ? item : null;
    }

    private static Texture2D? FromPackage(string url) => PackageItem(url) is { } item ? UiPackageFactory.ImageOf(item) : null;

    private void Arrived(UiPackageItem item) => Load();

    private void StopWaiting()
    {
        if (_awaited is not null)
        {
            _awaited.ResourceLoaded -= Arrived;
            _awaited = null;
        }
    }

    private static Texture2D? FromResolver(string url)
    {
        if (_resolver is not { } resolver)
        {
            return null;
        }

        try
        {
            return resolver(url) is { IsAlive: true } texture ? texture : null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Loading the UI loader's image '" + url + "'");
            return null;
        }
    }

    private void FitToImage()
    {
        if (_autoSize && Texture is { IsAlive: true } texture)
        {
            SetSize(texture.Width, texture.Height);
        }
    }
}
