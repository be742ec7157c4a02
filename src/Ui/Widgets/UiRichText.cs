using System.Drawing;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// Text with markup: colours, sizes, bold, italic, underline, links and inline images. A click on a link
/// sends <see cref="UiEvents.ClickLink"/> up from this element with the link's href as the event's data.
/// An image is found by name through <see cref="ImageResolver"/> first, then among the images of
/// <see cref="Package"/>; it takes its texture's size, and a name found nowhere takes a square as tall as
/// its text and draws nothing.
/// </summary>
public class UiRichText : UiText
{
    private readonly Dictionary<string, Texture2D?> _images = new(StringComparer.Ordinal);
    private UiPackage? _package;
    private Func<string, Texture2D?>? _imageResolver;
    private string? _pressedLink;

    public UiRichText()
        : this(null)
    {
    }

    public UiRichText(GlyphAtlas? atlas)
        : base(atlas)
    {
        Layout.RichText = true;
        Layout.ImageSize = ImageSizeOf;
        Layout.LinkClicked += href => BubbleEvent(UiEvents.ClickLink, href);
        onTouchBegin.Add(OnTouchBegin);
        onClick.Add(OnClick);
        Relayout();
    }

    /// <summary>Link clicks; the context's data is the href.</summary>
    public EventListener onClickLink => GetListener(UiEvents.ClickLink);

    /// <summary>The package whose images <c>[img]name[/img]</c> names.</summary>
    public UiPackage? Package
    {
        get => _package;
        set
        {
            if (value != _package)
            {
                if (_package is not null)
                {
                    _package.ResourceLoaded -= OnResourceLoaded;
                }

                _package = value;
                if (value is not null)
                {
                    value.ResourceLoaded += OnResourceLoaded;
                }

                ImagesChanged();
            }
        }
    }

    /// <summary>Finds an inline image's texture by name before the package is asked; null when it has none.</summary>
    public Func<string, Texture2D?>? ImageResolver
    {
        get => _imageResolver;
        set
        {
            if (value != _imageResolver)
            {
                _imageResolver = value;
                ImagesChanged();
            }
        }
    }

    /// <summary>The href of the link at a point in the element's space, or null.</summary>
    public string? LinkAt(Vector2 local) => Layout.LinkAt(local);

    private protected override bool ColorIsStyle => true;

    internal override void Draw(UiDrawContext context)
    {
        base.Draw(context);
        var images = Layout.Images;
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (ImageOf(image.Name) is { } texture)
            {
                context.DrawTexture(texture, new RectangleF(0, 0, texture.Width, texture.Height), image.Bounds, Rgba32.White);
            }
        }
    }

    private Texture2D? ImageOf(string name)
    {
        if (_images.TryGetValue(name, out var known) && (known is null || known.IsAlive))
        {
            return known;
        }

        Texture2D? found = null;
        try
        {
            found = _imageResolver?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Finding the image '" + name + "' of " + this);
        }

        if (found is null && _package is { IsAdded: true } package && package.GetItem(name) is { } item)
        {
            found = UiPackageFactory.ImageOf(item);
        }

        _images[name] = found;
        return found;
    }

    /// <summary>Stops following the package's resources along with the rest.</summary>
    public override void Dispose()
    {
        Package = null;
        base.Dispose();
    }

    /// <summary>An atlas that arrives late (from an asynchronous loader) brings images that were missing, and their sizes.</summary>
    private void OnResourceLoaded(UiPackageItem item)
    {
        if (_images.Count > 0 && _images.ContainsValue(null))
        {
            ImagesChanged();
        }
    }

    private Vector2 ImageSizeOf(string name) =>
        ImageOf(name) is { } texture ? new Vector2(texture.Width, texture.Height) : new Vector2(FontSize, FontSize);

    private void ImagesChanged()
    {
        _images.Clear();

        // Images take their size in the line, so the text is laid out again.
        Layout.ImageSize = null;
        Layout.ImageSize = ImageSizeOf;
        Relayout();
    }

    private Vector2? LocalPoint(EventContext context) =>
        context.InputEvent is { } input && Root is { } root ? RootToLocal(root.ScreenToRoot(input.Position)) : null;

    private void OnTouchBegin(EventContext context) => _pressedLink = LocalPoint(context) is { } point ? Layout.LinkAt(point) : null;

    private void OnClick(EventContext context)
    {
        // A link is clicked when the press and the release are both on it.
        if (_pressedLink is { } pressed && LocalPoint(context) is { } point && Layout.LinkAt(point) == pressed)
        {
            Layout.Click(point);
        }

        _pressedLink = null;
    }
}
