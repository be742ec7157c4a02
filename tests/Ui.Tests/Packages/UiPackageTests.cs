/*
 * Checks how UiPackage turns the bytes from UiPackageFormat into items, asks a loader for their
 * resources, builds widgets from them and lets go of them on removal. Items and Description make
 * the bytes of a small package, Loader and Nothing play a loader that finds resources or finds
 * none, and Replace, WithItemCount and Resigned help to spoil the bytes. Packages sit in a static
 * registry under their name and the tests share the name "Main", so a package left over from one
 * test would be handed to the next. Whether an object is still alive is checked after a frame has
 * been run with _host.Step().
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests.Packages;

public sealed class UiPackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own host, disposed
    /// at its end; nothing else here clears up between tests.
    /// </summary>
    private readonly EngineTestHost _host = new();
    /// <summary>
    /// What Loader was asked for, in order. An empty list proves that nothing was loaded yet, and
    /// its length shows that a resource was not asked for twice.
    /// </summary>
    private readonly List<(string Name, string Extension, Type Type)> _asked = [];

    public void Dispose() => _host.Dispose();

    /// <summary>A package "Main": an 8x8 atlas, an image cut from it with a grid, a font and a component showing the image.</summary>
    private static List<UiPackageItem> Items(string atlasFile = "Main_atlas0.png", UiRegion? iconRegion = null) =>
    [
        new("atlas0", UiPackageItemType.Atlas) { File = atlasFile, Region = new UiRegion(0, 0, 8, 8) },
        new("icon", UiPackageItemType.Image) { Atlas = "atlas0", Region = iconRegion ?? new UiRegion(2, 4, 6, 4), NineSlice = new UiRegion(1, 1, 4, 2) },
        new("title", UiPackageItemType.Font) { File = "Main_title.ttf" },
        new("Panel", UiPackageItemType.Component)
        {
            Component = new UiComponentDescription
            {
                Name = "Panel",
                Width = 200,
                Height = 100,
                Properties = new Dictionary<string, string> { ["extension"] = "button" },
                Children =
                [
                    new UiNodeDescription
                    {
                        // The values differ from what a node has when nothing is set, so a field
                        // lost in writing or reading shows up. The label below leaves Visible and
                        // the scale unset to check that these come back as true and 1.
                        Type = "image", Name = "bg", X = 1.5f, Y = -2, Width = 200, Height = 100, Alpha = 0.5f, Visible = false, Rotation = 90,
                        Properties = new Dictionary<string, string> { ["url"] = "icon", ["color"] = "#ff0000" },
                        Children = [new UiNodeDescription { Type = "text", Name = "label", Touchable = false }],
                    },
                ],
            },
        },
    ];

    /// <summary>
    /// The name changes only the package, not its files: a package "Second" still asks for
    /// "Main_atlas0".
    /// </summary>
    private static byte[] Description(string name = "Main") => UiPackageFormat.Write(name, Items());

    /// <summary>
    /// The texture is 8x8 to agree with the atlas region in Items. Any other type gets a TextAsset,
    /// which is what the font item asks for. Unload hands the object to the package, which then
    /// destroys it on removal.
    /// </summary>
    private EngineObject? Loader(string name, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        _asked.Add((name, extension, type));
        destroyMethod = UiDestroyMethod.Unload;
        // The object carries the asked name, prefix included, so a test can tell from a texture
        // which prefix and loader it came through.
        return type == typeof(Texture2D) ? new Texture2D(8, 8) { Name = name } : new TextAsset("font", name);
    }

    /// <summary>
    /// A loader that has no resource to give. The out parameter must be set even so, but there is
    /// no object for it to apply to.
    /// </summary>
    private static EngineObject? Nothing(string name, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        destroyMethod = UiDestroyMethod.Unload;
        return null;
    }

    [Fact]
    public void AddPackage_Description_GivesItemsAndLoadsResourcesOnFirstUseByPrefixAndFileName()
    {
        var package = UiPackage.AddPackage(Description(), "UI/", Loader);

        Assert.Same(package, UiPackage.GetByName("Main"));
        // Items keep the order in which they were written.
        Assert.Equal(["atlas0", "icon", "title", "Panel"], package.Items.Select(i => i.Name));
        var icon = package.GetItem("icon")!;
        Assert.Equal((UiPackageItemType.Image, "atlas0", new UiRegion(2, 4, 6, 4), new UiRegion(1, 1, 4, 2)), (icon.Type, icon.Atlas, icon.Region, icon.NineSlice));
        Assert.Null(package.GetItem("missing"));

        var panel = package.GetItem("Panel")!.Component!;
        Assert.Equal((200f, 100f, "button"), (panel.Width, panel.Height, panel.Properties["extension"]));
        var bg = Assert.Single(panel.Children);
        Assert.Equal(("image", "bg", 1.5f, -2f, 0.5f, false, 90f, "icon", "#ff0000"), (bg.Type, bg.Name, bg.X, bg.Y, bg.Alpha, bg.Visible, bg.Rotation, bg.Properties["url"], bg.Properties["color"]));
        var label = Assert.Single(bg.Children);
        Assert.Equal(("text", "label", false, true, 1f), (label.Type, label.Name, label.Touchable, label.Visible, label.ScaleX));
        // Adding the package and reading its descriptions must not call the loader; that waits
        // until a resource is first used.
        Assert.Empty(_asked);

        // An image has no file of its own: its Texture is the whole texture of the atlas it names,
        // so this asks for "atlas0", and reading the atlas itself then gives the same object.
        var texture = icon.Texture;
        Assert.Same(texture, package.GetItem("atlas0")!.Texture);
        Assert.Equal("UI/Main_atlas0", texture!.Name);
        Assert.IsType<TextAsset>(package.GetItem("title")!.Load());
        // A component has no resource, so Load gives null without asking the loader.
        Assert.Null(package.GetItem("Panel")!.Load());
        // Two requests for three items used, as the image and its atlas share one.
        // "Main_atlas0.png" with the prefix "UI/" is split into the name "UI/Main_atlas0" and the
        // extension ".png", dot included.
        Assert.Equal([("UI/Main_atlas0", ".png", typeof(Texture2D)), ("UI/Main_title", ".ttf", typeof(TextAsset))], _asked);
    }

    [Fact]
    public void AddPackage_NameAlreadyAdded_ReturnsTheAddedOneWithItsLoader()
    {
        var first = UiPackage.AddPackage(Description(), "UI/", Loader);

        // The prefix and loader of this call are ignored because the name is taken. Had they been
        // used, Nothing would have led to a placeholder instead of a texture named
        // "UI/Main_atlas0".
        var second = UiPackage.AddPackage(Description(), "Other/", Nothing);

        Assert.Same(first, second);
        Assert.Equal("UI/Main_atlas0", second.GetItem("icon")!.Texture!.Name);
        Assert.Single(UiPackage.Packages);
    }

    /// <summary>
    /// Rows of a case name, a function that spoils good bytes or makes bad ones, and a part of the
    /// expected message. The checksum covers what follows the header, so a row that changes the
    /// body to reach a later check must renew it with Resigned or be written afresh.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadBytes => new()
    {
        { "damaged", data => { data[^3] ^= 0x40; return data; }, "'Main' cannot be added: its contents do not match their checksum" },
        { "truncated", data => data[..^10], "'Main' cannot be added: it holds" },
        { "header only", data => data[..UiPackageFormat.HeaderLength], "with the asset-name prefix 'UI/' cannot be added" },
        { "foreign", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], "with the asset-name prefix 'UI/' cannot be added: it is not a UI package description" },
        { "empty", _ => [], "with the asset-name prefix 'UI/' cannot be added: it is not a UI package description" },
        { "newer version", data => { data[4] = 9; return data; }, "'Main' cannot be added: it is a UI package description of version 9" },
        { "image outside its atlas", _ => UiPackageFormat.Write("Main", Items(iconRegion: new UiRegion(4, 4, 6, 4))), "image 'icon' has the region 4,4 6x4, not inside its 8x8 atlas" },
        { "file climbing out", _ => UiPackageFormat.Write("Main", Items(atlasFile: "../../secrets.png")), "not a plain file name" },
        { "unknown widget", data => Resigned(Replace(data, "text"u8, "tent"u8)), "the widget type 'tent'" },
        { "huge count", data => Resigned(WithItemCount(data, uint.MaxValue)), "the item count is 4294967295, more than the file has room for" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void AddPackage_BadBytes_ClearErrorNamingThePackageAndNothingAdded(string what, Func<byte[], byte[]> spoil, string message)
    {
        // Some of the functions change the array in place, so each case starts from newly written
        // bytes.
        var e = Assert.Throws<InvalidDataException>(() => UiPackage.AddPackage(spoil(Description()), "UI/", Loader));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("The UI package ", e.Message, StringComparison.Ordinal);
        // A refused package must leave no trace: neither an entry in the registry nor a request to
        // the loader.
        Assert.Null(UiPackage.GetByName("Main"));
        Assert.Empty(UiPackage.Packages);
        Assert.Empty(_asked);
        _ = what; // names the case in the test list
    }

    [Fact]
    public void Load_LoaderFindsNothing_PlaceholderTextureAndOneWarningPerPackageAndName()
    {
        var package = UiPackage.AddPackage(Description(), "UI/", Nothing);
        // Same prefix and same file names as the first package, so both ask for 'UI/Main_atlas0'.
        // This shows that a warning already given for one package does not silence the other's.
        var other = UiPackage.AddPackage(Description("Second"), "UI/", Nothing);

        // The first use warns and keeps the placeholder; the two reads after it must give the same
        // object without asking for another warning.
        var placeholder = package.GetItem("icon")!.Texture;
        Assert.Same(placeholder, package.GetItem("atlas0")!.Texture);
        Assert.Same(placeholder, package.GetItem("icon")!.Texture);
        Assert.NotNull(other.GetItem("icon")!.Texture);
        // A font has no placeholder, so Load gives null both times, with one warning for the two
        // calls.
        Assert.Null(package.GetItem("title")!.Load());
        Assert.Null(package.GetItem("title")!.Load());

        Assert.True(placeholder!.Width > 0);
        var warnings = _host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // One for the atlas of "Main", one for its font and one for the atlas of "Second", whose
        // font is not loaded here.
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.Contains("'Main', item 'atlas0'", StringComparison.Ordinal) && w.Contains("'UI/Main_atlas0' (.png)", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'Second', item 'atlas0'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'Main', item 'title'", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_LoaderGivesTheWrongType_PlaceholderAndTheWrongObjectUnloaded()
    {
        TextAsset? wrong = null;
        var package = UiPackage.AddPackage(Description(), "UI/", (string name, string extension, Type type, out UiDestroyMethod destroyMethod) =>
        {
            destroyMethod = UiDestroyMethod.Unload;
            // Given whatever type is asked for, and kept in a local so that the test can see what
            // becomes of it. The package has to destroy it, as Unload has handed it over although
            // it cannot be used.
            return wrong = new TextAsset("not an image");
        });

        var texture = package.GetItem("icon")!.Texture;
        _host.Step();

        Assert.NotNull(texture);
        Assert.False(wrong!.IsAlive);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("gave a TextAsset", StringComparison.Ordinal));
    }

    [Fact]
    public void RemovePackage_UnloadsWhatTheLoaderGaveWithUnloadAndKeepsTheRest()
    {
        var kept = new TextAsset("font");
        var package = UiPackage.AddPackage(Description(), "UI/", (string name, string extension, Type type, out UiDestroyMethod destroyMethod) =>
        {
            // The texture is handed over to the package, the font stays with the caller.
            destroyMethod = type == typeof(Texture2D) ? UiDestroyMethod.Unload : UiDestroyMethod.None;
            return type == typeof(Texture2D) ? new Texture2D(8, 8) : kept;
        });
        // Both resources must be loaded before the removal, or there would be nothing to unload or
        // to keep.
        var texture = package.GetItem("icon")!.Texture!;
        package.GetItem("title")!.Load();

        UiPackage.RemovePackage("Main");
        _host.Step();

        Assert.False(texture.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Null(UiPackage.GetByName("Main"));
        Assert.False(package.IsAdded);
        // Items held from before the removal still exist, but loading through them throws instead
        // of asking the loader again.
        Assert.Throws<InvalidOperationException>(() => package.GetItem("icon")!.Load());
        Assert.Throws<ArgumentException>(() => UiPackage.RemovePackage("Main"));
        // The name is free again, and adding it makes a new package rather than bringing back the
        // removed one.
        Assert.NotSame(package, UiPackage.AddPackage(Description(), "UI/", Loader));
    }

    [Fact]
    public void RemovePackage_Placeholder_IsDestroyed()
    {
        // The loader gave nothing, so the placeholder belongs to the package and has to go with
        // it.
        var placeholder = UiPackage.AddPackage(Description(), "UI/", Nothing).GetItem("icon")!.Texture!;

        UiPackage.RemovePackage("Main");
        _host.Step();

        Assert.False(placeholder.IsAlive);
    }

    [Fact]
    public void CreateObject_GoesThroughASetFactoryWithClearErrorsOtherwise()
    {
        var package = UiPackage.AddPackage(Description(), "UI/", Loader);

        // Returns its own arguments as a pair, so the next check shows both that the factory's
        // result is passed on untouched and that it received the right package and description.
        UiPackage.ObjectFactory = (p, component) => (p, component.Name);
        Assert.Equal((package, "Panel"), UiPackage.CreateObject("Main", "Panel"));
        // The item exists but is of another kind, and the message says which, unlike the case of
        // an unknown package below.
        Assert.Contains("no component named 'icon' (it is Image)", Assert.Throws<ArgumentException>(() => package.CreateObject("icon")).Message, StringComparison.Ordinal);
        Assert.Contains("No UI package named 'Gone'", Assert.Throws<ArgumentException>(() => UiPackage.CreateObject("Gone", "Panel")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CreateObject_WithoutAFactory_BuildsTheToolkitsWidgets_CuttingImagesFromTheAtlas()
    {
        var package = UiPackage.AddPackage(Description(), "UI/", Loader);
        // Fetched before the panel is built, so that the marked pixel is already in the atlas when
        // the image is cut from it.
        var atlas = package.GetItem("atlas0")!.Texture!;
        var marked = new Rgba32(10, 200, 30);

        // The icon's region starts at (2, 4) from the atlas image's top left; texture rows run upwards.
        atlas.SetPixel(2, atlas.Height - 4 - 1, marked);
        var panel = Assert.IsType<UiComponent>(UiPackage.CreateObject("Main", "Panel"));

        Assert.Equal(("Panel", 200f, 100f), (panel.Name, panel.Width, panel.Height));
        var bg = Assert.IsType<UiImage>(Assert.Single(panel.Children));
        Assert.Equal(("bg", 1.5f, -2f, 0.5f, false, 90f), (bg.Name, bg.X, bg.Y, bg.Alpha, bg.Visible, bg.Rotation));
        // The item's NineSlice becomes the image's ScaleNine with the same numbers, measured
        // within the cut image and not within the atlas.
        Assert.Equal((new Rgba32(255, 0, 0), new System.Drawing.RectangleF(1, 1, 4, 2)), (bg.Color, bg.ScaleNine!.Value));
        // The atlas is 8 high, so the mark is at (2, 8 - 4 - 1) = (2, 3). The cut takes columns 2
        // to 7 and rows 0 to 3 counted from the bottom, which puts the mark at (0, 3), the top
        // left of the 6x4 image.
        Assert.Equal((6, 4, marked), (bg.Texture!.Width, bg.Texture.Height, bg.Texture.GetPixel(0, 3)));
        // A second panel shares the cut texture: it is made once for the package, not once for
        // each widget.
        Assert.Same(bg.Texture, Assert.IsType<UiImage>(Assert.IsType<UiComponent>(package.CreateObject("Panel")).Children[0]).Texture);

        // The cut image goes with its package.
        UiPackage.RemovePackage("Main");
        _host.Step();
        Assert.False(bg.Texture.IsAlive);
    }

    [Fact]
    public void CreateObject_TextRichTextAndInput_TakeTheirProperties_AndRichTextImagesComeFromThePackage()
    {
        // Takes keys and values in turn: "text", "Hi", "fontSize", "30" gives two entries. A key
        // without a value at the end is dropped by the integer division, and a repeated key
        // throws.
        Dictionary<string, string> Props(params string[] pairs) =>
            Enumerable.Range(0, pairs.Length / 2).ToDictionary(i => pairs[2 * i], i => pairs[(2 * i) + 1]);
        var form = new UiPackageItem("Form", UiPackageItemType.Component)
        {
            Component = new UiComponentDescription
            {
                Name = "Form",
                Width = 400,
                Height = 300,
                Children =
                [
                    new UiNodeDescription
                    {
                        Type = "text", Name = "title", Width = 200, Height = 40,
                        Properties = Props("text", "Hi", "fontSize", "30", "align", "center", "verticalAlign", "middle", "autoSize", "none",
                            "bold", "true", "strokeColor", "#00ff00", "strokeSize", "2", "shadowColor", "#000000", "shadowOffset", "2,3", "letterSpacing", "NaN"),
                    },
                    new UiNodeDescription { Type = "richtext", Name = "rich", Properties = Props("text", "[img]icon[/img][url=go]go[/url]", "fontSize", "20") },
                    new UiNodeDescription
                    {
                        Type = "input", Name = "password", Width = 200, Height = 40,
                        Properties = Props("password", "true", "maxLength", "8", "promptText", "Password", "color", "#ffcc00"),
                    },
                ],
            },
        };
        // The form is added to the usual items because its rich text shows "icon", which has to be
        // in the same package.
        var package = UiPackage.AddPackage(UiPackageFormat.Write("Main", [.. Items(), form]), "UI/", Loader);
        var children = Assert.IsType<UiComponent>(package.CreateObject("Form")).Children;

        var title = Assert.IsType<UiText>(children[0]);
        Assert.Equal(("Hi", 30f, TextAlignment.Center, UiVerticalAlignment.Middle, UiAutoSize.None, true), (title.Text, title.FontSize, title.Align, title.VerticalAlign, title.AutoSize, title.Bold));
        // "NaN" is a number to a float parser but useless as a spacing, so letterSpacing has to
        // end up as 0 without an error.
        Assert.Equal((new Rgba32(0, 255, 0), 2f, Rgba32.Black, new System.Numerics.Vector2(2, 3), 0f), (title.OutlineColor, title.OutlineWidth, title.ShadowColor, title.ShadowOffset, title.LetterSpacing));
        // With autoSize "none" the text keeps the described size instead of shrinking to "Hi".
        Assert.Equal((200f, 40f), (title.Width, title.Height));

        var rich = Assert.IsType<UiRichText>(children[1]);
        Assert.Same(package, rich.Package);
        // The inline image takes the size of the icon's region, 6x4, and not that of the 8x8
        // atlas.
        Assert.Equal((6f, 4f), (rich.Layout.Images[0].Bounds.Width, rich.Layout.Images[0].Bounds.Height));
        Assert.Equal("go", Assert.Single(rich.Layout.Links).Href);

        var input = Assert.IsType<UiTextInput>(children[2]);
        // The input was given no autoSize, yet has None and keeps its width of 200. "#ffcc00"
        // reads as 255, 204, 0.
        Assert.Equal((true, 8, "Password", new Rgba32(255, 204, 0), UiAutoSize.None, 200f), (input.Password, input.MaxLength, input.Prompt, input.Color, input.AutoSize, input.Width));
    }

    [Fact]
    public void RichText_AnImageWhoseAtlasArrivesLate_TakesItsSizeWhenItComes()
    {
        var requests = new List<UiPackageItem>();
        // This form of loader returns nothing: it notes the item, and the resource is delivered
        // later through SetItemAsset.
        var package = UiPackage.AddPackage(Description(), "UI/", (name, extension, type, item) => requests.Add(item));
        var text = new UiRichText { Package = package, FontSize = 20, Text = "[img]icon[/img]" };
        // While the atlas is missing, the image holds a place as wide as the font size, 20.
        Assert.Equal(20f, text.Layout.Images[0].Bounds.Width);

        package.SetItemAsset(Assert.Single(requests), new Texture2D(8, 8), UiDestroyMethod.Unload);

        // The text itself was not touched, so the arrival of the atlas must be enough to have the
        // layout made again.
        Assert.Equal((6f, 4f), (text.Layout.Images[0].Bounds.Width, text.Layout.Images[0].Bounds.Height));
    }

    [Fact]
    public void AsyncLoader_AskedOncePerResource_ItemLoadsWhenTheResourceArrives()
    {
        var requests = new List<(string Name, string Extension, Type Type, UiPackageItem Item)>();
        var package = UiPackage.AddPackage(Description(), "UI/", (name, extension, type, item) => requests.Add((name, extension, type, item)));
        var arrived = new List<string>();
        package.ResourceLoaded += item => arrived.Add(item.Name);

        Assert.Null(package.GetItem("icon")!.Texture);
        // The request is still open, so asking through the atlas itself gives null too and must
        // not send a second one.
        Assert.Null(package.GetItem("atlas0")!.Texture);
        var request = Assert.Single(requests);
        // The icon was asked first, but the request carries the atlas, the item that owns the
        // file.
        Assert.Equal(("UI/Main_atlas0", ".png", typeof(Texture2D), "atlas0"), (request.Name, request.Extension, request.Type, request.Item.Name));

        var first = new Texture2D(8, 8);
        package.SetItemAsset(request.Item, first, UiDestroyMethod.Unload);
        Assert.Same(first, package.GetItem("icon")!.Texture);
        Assert.Equal(["atlas0"], arrived);

        var second = new Texture2D(8, 8);
        package.SetItemAsset(package.GetItem("icon")!, second, UiDestroyMethod.Unload);
        // An asset set through an image goes to its atlas and replaces the texture already there.
        Assert.Same(second, package.GetItem("atlas0")!.Texture);
        Assert.Throws<ArgumentException>(() => package.SetItemAsset(package.GetItem("Panel")!, second, UiDestroyMethod.None));

        UiPackage.RemovePackage("Main");
        // Arrives after the removal, as a slow request may. The package can no longer use it but
        // was given it with Unload, so it must destroy it.
        var late = new TextAsset("font");
        package.SetItemAsset(package.GetItem("title")!, late, UiDestroyMethod.Unload);
        _host.Step();

        // The replaced texture, the one in use at the removal and the late one all came with
        // Unload, so none may outlive the package.
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.False(late.IsAlive);
        Assert.Single(requests);
    }

    /// <summary>
    /// Overwrites the first match in place and returns the same array. The text must occur in the
    /// body, and both spans should be equally long, or the fields after it no longer line up.
    /// </summary>
    private static byte[] Replace(byte[] data, ReadOnlySpan<byte> from, ReadOnlySpan<byte> to)
    {
        // The search skips the header, so the index found counts from the body's start and needs
        // the header length added back.
        var at = data.AsSpan(UiPackageFormat.HeaderLength).IndexOf(from) + UiPackageFormat.HeaderLength;
        to.CopyTo(data.AsSpan(at));
        return data;
    }

    /// <summary>The item count follows the name "Main" (2 + 4 bytes).</summary>
    private static byte[] WithItemCount(byte[] data, uint count)
    {
        // The offset holds for a name of four bytes. The count is overwritten in place, which
        // leaves the old checksum wrong until Resigned renews it.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(UiPackageFormat.HeaderLength + 6), count);
        return data;
    }

    /// <summary>A fresh checksum, so that the reader gets past it to the body's own checks.</summary>
    private static byte[] Resigned(byte[] data)
    {
        // Hashes everything after the header and writes the 32 bytes into the header from offset
        // 12, so the checksum does not cover itself.
        SHA256.HashData(data.AsSpan(UiPackageFormat.HeaderLength), data.AsSpan(12, SHA256.HashSizeInBytes));
        return data;
    }
}
