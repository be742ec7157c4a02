using System.Drawing;
using Lantern.Engine;

namespace Lantern.Ui.Tests.Packages;

public sealed class LoaderTests : UiFixture
{
    /// <summary>A package "Art": a 40x20 atlas with a 20x10 image "icon", and a component of a loader and a combo box.</summary>
    private static UiPackage AddArt() => UiPackage.AddPackage(
        UiPackageFormat.Write("Art",
        [
            new("atlas0", UiPackageItemType.Atlas) { File = "Art_atlas0.png", Region = new UiRegion(0, 0, 40, 20) },
            new("icon", UiPackageItemType.Image) { Atlas = "atlas0", Region = new UiRegion(0, 0, 20, 10) },
            new("Screen", UiPackageItemType.Component)
            {
                Component = new UiComponentDescription
                {
                    Name = "Screen",
                    Width = 300,
                    Height = 300,
                    Children =
                    [
                        new UiNodeDescription
                        {
                            Type = "loader", Name = "picture", Width = 100, Height = 100,
                            Properties = new Dictionary<string, string> { ["url"] = "icon", ["fill"] = "scale", ["align"] = "center", ["vAlign"] = "bottom", ["color"] = "#80ff0000" },
                        },
                        new UiNodeDescription
                        {
                            Type = "combobox", Name = "choice", Y = 100, Width = 100, Height = 30,
                            Properties = new Dictionary<string, string> { ["items"] = "One|Two|Three", ["values"] = "1|2|3", ["selectedIndex"] = "1", ["visibleItemCount"] = "2" },
                        },
                    ],
                },
            },
        ]),
        "UI/",
        (string name, string extension, Type type, out UiDestroyMethod destroy) =>
        {
            destroy = UiDestroyMethod.Unload;
            // The texture has the size of the whole atlas. A loader that reports 20x10 is
            // therefore showing the icon's region and not the full texture.
            return new Texture2D(40, 20) { Name = name };
        });

    [Fact]
    public void Url_PackageItemOrResolver_MissingShowsThePlaceholderWithOneWarning()
    {
        // The returned package is not needed, because the urls below find it by the name "Art".
        AddArt();
        // It starts at 0x0 with AutoSize on, so any size it reports comes from the image.
        var loader = Add(Root, new UiLoader { AutoSize = true }, 0, 0, 0, 0, "picture");
        loader.Url = "ui://Art/icon";
        Assert.Equal((20, 10, 20f, 10f, false), (loader.Texture!.Width, loader.Texture.Height, loader.Width, loader.Height, loader.IsMissing));

        var photo = new Texture2D(8, 6);
        var asked = new List<string>();
        // Every url that reaches the resolver is recorded, to show later which ones were sent to
        // it.
        UiLoader.Resolver = url =>
        {
            asked.Add(url);
            return url == "photos/cat" ? photo : null;
        };
        loader.Url = "photos/cat";
        Assert.Same(photo, loader.Texture);
        Assert.Equal(new System.Numerics.Vector2(8, 6), loader.Size);

        var before = Warnings();
        // Five ways to fail: the resolver returns null, the package lacks the item, the package is
        // unknown, the url names no item, and the item is a component instead of an image. Each
        // must clear the texture left by the one before and log one warning.
        foreach (var bad in new[] { "photos/dog", "ui://Art/missing", "ui://Gone/icon", "ui://Art", "ui://Art/Screen" })
        {
            loader.Url = bad;
            Assert.True(loader.IsMissing, bad);
            Assert.Null(loader.Texture);
        }

        Assert.Equal(5, Warnings() - before);
        Assert.Equal(["photos/cat", "photos/dog"], asked);

        // A throwing resolver is logged and shows the placeholder too; "" shows nothing.
        UiLoader.Resolver = _ => throw new InvalidOperationException("disk gone");
        // This url succeeded earlier, but the new resolver is asked again, so the earlier texture
        // is not reused.
        loader.Url = "photos/cat";
        Assert.True(loader.IsMissing);
        Assert.Contains(Host.Errors, e => e.Contains("disk gone", StringComparison.Ordinal));
        loader.Url = "";
        Assert.False(loader.IsMissing);
        Host.Step();
    }

    [Fact]
    public void Url_OfAPackageWithAnAsynchronousLoader_ShowsTheImageWhenItArrives_WithoutAWarning()
    {
        // Filled by the package's load callback, which only notes the requested item and supplies
        // nothing. The test thereby decides when the image arrives.
        UiPackageItem? asked = null;
        var package = UiPackage.AddPackage(
            UiPackageFormat.Write("Late", [new("atlas0", UiPackageItemType.Atlas) { File = "Late_atlas0.png", Region = new UiRegion(0, 0, 4, 4) }]),
            "UI/",
            (name, extension, type, item) => asked = item);
        var loader = Add(Root, new UiLoader(), 0, 0, 50, 50, "late");
        // Counts warnings of every kind, not just those of the loader, so the comparison at the
        // end is stricter than one using Warnings().
        var before = Host.Logs.Count(l => l.Level == LogLevel.Warning);

        loader.Url = "ui://Late/atlas0";
        // An image still on its way is not missing: there is no texture yet, and no placeholder
        // either.
        Assert.Equal((false, null), (loader.IsMissing, loader.Texture));
        var atlas = new Texture2D(4, 4);
        package.SetItemAsset(asked!, atlas, UiDestroyMethod.Unload);
        // The texture appears as soon as the asset is set, without a host step in between.
        Assert.Same(atlas, loader.Texture);
        Assert.Equal(before, Host.Logs.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Each row ends with the rectangle drawn in the loader and the part of the image used. The
    /// width ratio is 2.5 and the height ratio 5. Scale takes the smaller: 100x50, placed at y 50
    /// by the bottom alignment. ScaleMatchHeight takes 5, and the centred 200 width overhangs by 50
    /// on each side. ScaleNoBorder also takes 5 but crops the source instead: 100 / 5 = 20 pixels
    /// of width, starting at 10.
    /// </summary>
    public static TheoryData<UiLoaderFill, TextAlignment, UiVerticalAlignment, RectangleF, RectangleF> Fills => new()
    {
        // A 40x20 image in a 100x100 loader.
        { UiLoaderFill.None, TextAlignment.Left, UiVerticalAlignment.Top, new(0, 0, 40, 20), new(0, 0, 40, 20) },
        { UiLoaderFill.None, TextAlignment.Right, UiVerticalAlignment.Middle, new(60, 40, 40, 20), new(0, 0, 40, 20) },
        { UiLoaderFill.Scale, TextAlignment.Center, UiVerticalAlignment.Bottom, new(0, 50, 100, 50), new(0, 0, 40, 20) },
        { UiLoaderFill.ScaleMatchHeight, TextAlignment.Center, UiVerticalAlignment.Top, new(-50, 0, 200, 100), new(0, 0, 40, 20) },
        { UiLoaderFill.ScaleMatchWidth, TextAlignment.Left, UiVerticalAlignment.Middle, new(0, 25, 100, 50), new(0, 0, 40, 20) },
        { UiLoaderFill.ScaleFree, TextAlignment.Left, UiVerticalAlignment.Top, new(0, 0, 100, 100), new(0, 0, 40, 20) },
        { UiLoaderFill.ScaleNoBorder, TextAlignment.Center, UiVerticalAlignment.Top, new(0, 0, 100, 100), new(10, 0, 20, 20) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fill_FitsTheImageAndAlignsIt(UiLoaderFill fill, TextAlignment align, UiVerticalAlignment vertical, RectangleF rect, RectangleF source)
    {
        // Must come before the loader is made, because the initializer sets Url and that asks the
        // resolver.
        UiLoader.Resolver = _ => new Texture2D(40, 20);
        var loader = Add(Root, new UiLoader { Fill = fill, Align = align, VerticalAlign = vertical, Url = "x" }, 0, 0, 100, 100, "loader");
        Assert.Equal((rect, source), loader.Layout());
    }

    [Fact]
    public void PackageNodes_BuildTheLoaderAndTheComboBoxWithTheirProperties()
    {
        var package = AddArt();
        var screen = Assert.IsType<UiComponent>(package.CreateObject("Screen"));

        var picture = Assert.IsType<UiLoader>(screen.GetChild("picture"));
        Assert.Equal(("ui://Art/icon", UiLoaderFill.Scale, TextAlignment.Center, UiVerticalAlignment.Bottom), (picture.Url, picture.Fill, picture.Align, picture.VerticalAlign));
        Assert.Equal((new Rgba32(255, 0, 0, 128), 20), (picture.Color, picture.Texture!.Width));
        // Without AutoSize the loader keeps the node's size, although the icon is only 20x10.
        Assert.Equal(new System.Numerics.Vector2(100, 100), picture.Size);

        var choice = Assert.IsType<UiComboBox>(screen.GetChild("choice"));
        // Items and values are split at "|" and paired by position, so index 1 gives the title
        // "Two" and the value "2".
        Assert.Equal((3, 1, "Two", "2", 2), (choice.Items.Count, choice.SelectedIndex, choice.Title, choice.Value, choice.VisibleItemCount));
    }

    /// <summary>
    /// Covers the whole log so far, so callers compare two readings. The text filter leaves out
    /// warnings from elsewhere.
    /// </summary>
    private int Warnings() => Host.Logs.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("UI loader", StringComparison.Ordinal));
}
