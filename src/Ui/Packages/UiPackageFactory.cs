/*
 * Turns a package's component description into a live widget tree. Build makes the root and
 * AddChildren walks the nodes depth first: Create picks a builder from the node's type string,
 * Place then applies the geometry and state that all nodes share, and the child's own nodes
 * follow. Builders read their settings from string properties through Text, Flag, Number and
 * Color, which treat missing and unreadable values so that a default applies. Component and List
 * lead back into AddChildren one level deeper, which bounds packages that refer to themselves. The
 * only state kept between builds is the cut texture that ImageOf stores on each package item.
 */
using System.Drawing;
using System.Globalization;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// Builds the UI objects of a package component: each node becomes its widget with the node's rectangle,
/// look and properties, images are cut from the package's atlases (once per image), and a "component"
/// node with a "url" builds that component in its place.
/// </summary>
internal static class UiPackageFactory
{
    /// <summary>
    /// The root takes its size from the description, since no node places it. Transitions are added
    /// last, when the whole tree below the root already exists.
    /// </summary>
    public static UiComponent Build(UiPackage package, UiComponentDescription description)
    {
        var root = new UiComponent { Name = description.Name };
        root.SetSize(description.Width, description.Height);
        AddChildren(package, root, description.Children, depth: 0);
        UiTransitionParser.AddAll(root, description.Properties, "UI package '" + package.Name + "', component '" + description.Name + "'");
        return root;
    }

    /// <summary>
    /// The depth grows both for nodes nested in nodes and for components named by url, so the limit
    /// tested in Component and List covers the two together.
    /// </summary>
    private static void AddChildren(UiPackage package, UiComponent parent, IReadOnlyList<UiNodeDescription> nodes, int depth)
    {
        foreach (var node in nodes)
        {
            var child = Create(package, node, depth);
            // Placing comes after creation, so the node's name and size win over whatever a
            // builder set.
            Place(child, node);
            parent.AddChild(child);
            if (node.Children.Count == 0)
            {
                continue;
            }

            // The test is on the built object, not on the type string. A "component" node with
            // both a url and children of its own gets the named component's children first, then
            // its own added behind them.
            if (child is UiComponent container)
            {
                AddChildren(package, container, node.Children, depth + 1);
            }
            else
            {
                Log.Warning("UI package '" + package.Name + "': '" + node.Name + "' is a " + node.Type + ", which holds no children; its " + node.Children.Count + " are left out.");
            }
        }
    }

    /// <summary>
    /// Type names match exactly, case included. An unknown one throws and ends the whole build,
    /// unlike an unknown property value, which in most builders falls back to a default.
    /// </summary>
    private static UiObject Create(UiPackage package, UiNodeDescription node, int depth) => node.Type switch
    {
        "image" => Image(package, node),
        "text" => Text(new UiText(), node),
        "richtext" => Text(new UiRichText { Package = package }, node),
        "input" => Input(node),
        "graph" => Graph(node),
        "button" => Button(package, node),
        "progress" => Progress(new UiProgressBar(), node),
        "slider" => Progress(new UiSlider(), node),
        "combobox" => ComboBox(node),
        "loader" => Loader(package, node),
        "component" => Component(package, node, depth),
        "list" => List(package, node, depth),
        _ => throw new InvalidOperationException(
            "The UI package '" + package.Name + "' has a '" + node.Type + "' object ('" + node.Name + "'), which this version of the UI toolkit cannot build yet."),
    };

    /// <summary>
    /// Runs for each node, whatever its type, but not for the root or for list items, which set
    /// their own name and size.
    /// </summary>
    private static void Place(UiObject o, UiNodeDescription node)
    {
        o.Name = node.Name;
        o.SetPosition(node.X, node.Y);
        o.SetSize(node.Width, node.Height);
        o.SetPivot(node.PivotX, node.PivotY);
        o.SetScale(node.ScaleX, node.ScaleY);
        o.Rotation = node.Rotation;
        o.Alpha = node.Alpha;
        o.Visible = node.Visible;
        o.Touchable = node.Touchable;
    }

    private static UiImage Image(UiPackage package, UiNodeDescription node)
    {
        var image = new UiImage { Color = Color(node, "color", Rgba32.White) };
        // With no url, or one the package has no item for, the image stays without a texture but
        // still takes its place in the tree.
        if (Text(node, "url") is { } url && package.GetItem(url) is { } item)
        {
            image.Texture = ImageOf(item);
            if (item.NineSlice is { } grid)
            {
                // The grid counts from the image's own corner, not the atlas's, so it fits the cut
                // texture without any shift.
                image.ScaleNine = new RectangleF(grid.X, grid.Y, grid.Width, grid.Height);
            }
        }

        return image;
    }

    /// <summary>
    /// Styles an existing text widget and hands the same one back. Plain text, rich text and input
    /// all pass through here, so a change affects the three of them.
    /// </summary>
    private static T Text<T>(T text, UiNodeDescription node)
        where T : UiText
    {
        text.Color = Color(node, "color", Rgba32.White);
        // A missing or unreadable size leaves the widget's own default in place.
        if (Number(node, "fontSize") is { } size)
        {
            text.FontSize = size;
        }

        text.Align = Align(node);
        text.VerticalAlign = VerticalAlign(node, "verticalAlign");
        if (Text(node, "autoSize") is { } autoSize)
        {
            // A value that is present but unknown means Both. A missing property means None when
            // the node has a box, and otherwise the widget's own default stays.
            text.AutoSize = autoSize switch
            {
                "none" => UiAutoSize.None,
                "height" => UiAutoSize.Height,
                "shrink" => UiAutoSize.Shrink,
                _ => UiAutoSize.Both,
            };
        }
        else if (node.Width > 0 && node.Height > 0)
        {
            // A text given a box in the package keeps it, so that its alignment means something.
            text.AutoSize = UiAutoSize.None;
        }

        // Without the property, word wrap keeps what the widget started with, while bold, italic
        // and underline are set to false.
        text.WordWrap = Flag(node, "wordWrap") ?? text.WordWrap;
        text.Bold = Flag(node, "bold") ?? false;
        text.Italic = Flag(node, "italic") ?? false;
        text.Underline = Flag(node, "underline") ?? false;
        text.LetterSpacing = Number(node, "letterSpacing") ?? 0;
        text.LineSpacing = Number(node, "lineSpacing") ?? 0;
        text.OutlineColor = Color(node, "strokeColor", Rgba32.Black);
        // A negative width becomes 0, so "-2" draws like no outline at all.
        text.OutlineWidth = Math.Max(0, Number(node, "strokeSize") ?? 0);
        text.ShadowColor = Color(node, "shadowColor", Rgba32.Transparent);
        // Needs exactly two finite numbers: "2,-1" gives (2, -1), while "2", "1,2,3" and "NaN,1"
        // leave the offset as it was.
        if (Text(node, "shadowOffset") is { } offset && offset.Split(',') is [var x, var y]
            && float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var dx) && float.IsFinite(dx)
            && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var dy) && float.IsFinite(dy))
        {
            text.ShadowOffset = new System.Numerics.Vector2(dx, dy);
        }

        text.Text = Text(node, "text") ?? "";
        return text;
    }

    private static UiTextInput Input(UiNodeDescription node)
    {
        // The length is clamped as a float before the cast, so the cast always sees a value int
        // can hold: "-5" gives 0, "2.9" gives 2 and "5e9" gives 1,000,000.
        var input = new UiTextInput
        {
            Multiline = Flag(node, "multiline") ?? false,
            Password = Flag(node, "password") ?? false,
            Editable = Flag(node, "editable") ?? true,
            Prompt = Text(node, "promptText") ?? "",
            MaxLength = (int)Math.Clamp(Number(node, "maxLength") ?? 0, 0, 1_000_000),
        };
        Text(input, node);
        // Must follow the call to Text, which may have picked another mode, even from an explicit
        // "autoSize" property. An input keeps the node's box whatever is typed.
        input.AutoSize = UiAutoSize.None;
        return input;
    }

    private static UiGraph Graph(UiNodeDescription node)
    {
        var graph = new UiGraph();
        var line = Color(node, "lineColor", Rgba32.Black);
        var fill = Color(node, "fillColor", Rgba32.White);
        var lineSize = Number(node, "lineSize") ?? 0;
        // Only the exact text "ellipse" draws one; a missing or unknown shape becomes a rectangle.
        // Both are drawn at the node's size, which Place sets on the object afterwards.
        if (Text(node, "shape") == "ellipse")
        {
            graph.DrawEllipse(node.Width, node.Height, lineSize, line, fill);
        }
        else
        {
            graph.DrawRect(node.Width, node.Height, lineSize, line, fill);
        }

        return graph;
    }

    private static UiButton Button(UiPackage package, UiNodeDescription node)
    {
        var button = new UiButton { Title = Text(node, "title") ?? "" };
        // A missing or unknown mode gives a common button.
        button.Mode = Text(node, "mode") switch
        {
            "check" => UiButtonMode.Check,
            "radio" => UiButtonMode.Radio,
            _ => UiButtonMode.Common,
        };
        if (Text(node, "icon") is { } icon && package.GetItem(icon) is { } item)
        {
            button.IconTexture = ImageOf(item);
        }

        // The frame is resolved separately from the icon, so either can be missing without
        // affecting the other.
        if (Text(node, "background") is { } background && package.GetItem(background) is { } frame)
        {
            button.Background.Texture = ImageOf(frame);
            if (frame.NineSlice is { } grid)
            {
                button.Background.ScaleNine = new RectangleF(grid.X, grid.Y, grid.Width, grid.Height);
            }
        }

        // The fallback is the title's present colour, so a missing or malformed value changes
        // nothing.
        button.TitleText.Color = Color(node, "titleColor", button.TitleText.Color);
        if (Number(node, "fontSize") is { } size)
        {
            button.TitleText.FontSize = size;
        }

        return button;
    }

    /// <summary>
    /// Sliders come through here too, as UiSlider is a UiProgressBar. Min must be set before Value,
    /// whose fallback reads it: with "min" 20 and no "value", the bar starts at 20.
    /// </summary>
    private static UiProgressBar Progress(UiProgressBar bar, UiNodeDescription node)
    {
        bar.Max = Number(node, "max") ?? 100;
        bar.Min = Number(node, "min") ?? 0;
        bar.Value = Number(node, "value") ?? bar.Min;
        return bar;
    }

    /// <summary>Items and values are lists split at '|'; the selection is an index.</summary>
    private static UiComboBox ComboBox(UiNodeDescription node)
    {
        var combo = new UiComboBox();
        // An empty text is skipped because splitting it would give one blank item instead of none.
        if (Text(node, "items") is { Length: > 0 } items)
        {
            combo.Items = items.Split('|');
        }

        if (Text(node, "values") is { Length: > 0 } values)
        {
            combo.Values = values.Split('|');
        }

        if (Number(node, "visibleItemCount") is { } visible)
        {
            combo.VisibleItemCount = (int)visible;
        }

        // Items must be set before this, as their count is the upper bound. With three items, -1
        // to 2 are accepted and 3 is ignored; the cast drops a fraction, so 1.5 selects item 1.
        if (Number(node, "selectedIndex") is { } selected && selected >= -1 && selected < combo.Items.Count)
        {
            combo.SelectedIndex = (int)selected;
        }

        return combo;
    }

    /// <summary>A URL that names an item of this package needs no "ui://" in front; any other goes to the loader's resolver.</summary>
    private static UiLoader Loader(UiPackage package, UiNodeDescription node)
    {
        // The name, colour, fill and alignment are all set before Url, so they are in place by the
        // time the loader gets its address.
        var loader = new UiLoader { Name = node.Name, Color = Color(node, "color", Rgba32.White) };
        loader.Fill = Text(node, "fill") switch
        {
            "scale" => UiLoaderFill.Scale,
            "scaleMatchHeight" => UiLoaderFill.ScaleMatchHeight,
            "scaleMatchWidth" => UiLoaderFill.ScaleMatchWidth,
            "scaleFree" => UiLoaderFill.ScaleFree,
            "scaleNoBorder" => UiLoaderFill.ScaleNoBorder,
            _ => UiLoaderFill.None,
        };
        loader.Align = Align(node);
        loader.VerticalAlign = VerticalAlign(node, "vAlign");
        loader.AutoSize = Text(node, "autoSize") == "true";
        if (Text(node, "url") is { Length: > 0 } url)
        {
            // In a package "main" that holds an item "icon", the url "icon" becomes the scheme
            // followed by "main/icon". A url that already has the scheme, or matches no item, is
            // passed on unchanged.
            loader.Url = !url.StartsWith(UiLoader.PackageScheme, StringComparison.Ordinal) && package.GetItem(url) is not null
                ? UiLoader.PackageScheme + package.Name + "/" + url
                : url;
        }

        return loader;
    }

    private static UiComponent Component(UiPackage package, UiNodeDescription node, int depth)
    {
        // A component may name another one; a chain that names itself again is a fault of the package.
        if (Text(node, "url") is not { } url)
        {
            return new UiComponent();
        }

        // A component that contains itself goes one level deeper on each round, so it reaches
        // depth 65 and throws here instead of overflowing the stack. A url that names an item of
        // another kind, such as an image, is refused as well.
        if (depth > 64 || package.GetItem(url)?.Component is not { } nested)
        {
            throw new InvalidOperationException("The UI package '" + package.Name + "' names the component '" + url + "' from '" + node.Name + "', which it cannot build (missing, or nested too deep).");
        }

        var component = new UiComponent();
        // The nested description's own width and height are not applied: Place gives the component
        // the size of the node that names it.
        AddChildren(package, component, nested.Children, depth + 1);
        UiTransitionParser.AddAll(component, nested.Properties, "UI package '" + package.Name + "', component '" + nested.Name + "'");
        return component;
    }

    /// <summary>
    /// A list: "layout" (column, row, flowHorizontal, flowVertical, pagination), "virtual", "lineGap",
    /// "columnGap", "columnCount", "lineCount", "selectionMode" (none, single, multiple), "itemUrl" naming the
    /// component each item is built from, and "numItems" items of it to show until the game sets its own.
    /// </summary>
    private static UiList List(UiPackage package, UiNodeDescription node, int depth)
    {
        // An unknown layout throws, but an unknown selection mode falls back to single. Negative
        // gaps and counts become 0.
        var list = new UiList
        {
            Layout = Text(node, "layout") switch
            {
                null or "column" => UiListLayout.SingleColumn,
                "row" => UiListLayout.SingleRow,
                "flowHorizontal" => UiListLayout.FlowHorizontal,
                "flowVertical" => UiListLayout.FlowVertical,
                "pagination" => UiListLayout.Pagination,
                var other => throw new InvalidOperationException("The UI package '" + package.Name + "' gives the list '" + node.Name + "' the layout '" + other + "'; it can be column, row, flowHorizontal, flowVertical or pagination."),
            },
            IsVirtual = Text(node, "virtual") == "true",
            LineGap = Math.Max(0, Number(node, "lineGap") ?? 0),
            ColumnGap = Math.Max(0, Number(node, "columnGap") ?? 0),
            ColumnCount = (int)Math.Max(0, Number(node, "columnCount") ?? 0),
            LineCount = (int)Math.Max(0, Number(node, "lineCount") ?? 0),
            SelectionMode = Text(node, "selectionMode") switch
            {
                "none" => UiListSelectionMode.None,
                "multiple" => UiListSelectionMode.Multiple,
                _ => UiListSelectionMode.Single,
            },
        };
        // Place sets this size again later, but it is needed now so that the list already has it
        // when NumItems is assigned below.
        list.SetSize(node.Width, node.Height);
        // Without an item component there is no factory, and "numItems" is ignored.
        if (Text(node, "itemUrl") is not { } url)
        {
            return list;
        }

        // Checked while the list is built, so a bad url fails at once even when the list starts
        // with no items.
        if (depth > 64 || package.GetItem(url)?.Component is not { } template)
        {
            throw new InvalidOperationException("The UI package '" + package.Name + "' names the item component '" + url + "' for the list '" + node.Name + "', which it cannot build (missing, or nested too deep).");
        }

        // Each call builds a new item from the captured template. The captured depth carries the
        // nesting limit into items built later, so a template whose list names that template again
        // still ends at the limit. Items don't pass through Place, so they take the template's
        // size.
        list.ItemFactory = () =>
        {
            var item = new UiComponent { Name = template.Name };
            item.SetSize(template.Width, template.Height);
            AddChildren(package, item, template.Children, depth + 1);
            return item;
        };
        // Assigned after the factory, which supplies the items being asked for. The clamp turns
        // 250000 into 100000 and negatives into 0.
        list.NumItems = (int)Math.Clamp(Number(node, "numItems") ?? 0, 0, 100_000);
        return list;
    }

    /// <summary>
    /// Gives the texture to show for an item, or null when none is loaded. Items other than images
    /// return their texture as it is; an image's Texture is the atlas it is cut from.
    /// </summary>
    internal static Texture2D? ImageOf(UiPackageItem item)
    {
        if (item.Type != UiPackageItemType.Image)
        {
            return item.Texture;
        }

        // A cut that is no longer alive is not reused; a new one is made below and replaces it.
        if (item.Cut is { IsAlive: true } cut)
        {
            return cut;
        }

        if (item.Texture is not { } atlas)
        {
            return null;
        }

        // An image that covers its whole atlas uses the atlas texture itself, with no copy. For
        // others the row is flipped: a region at y 20, 40 high, in an atlas 256 high is read from
        // row 256 - 20 - 40 = 196.
        var region = item.Region;
        if (region.X == 0 && region.Y == 0 && region.Width == atlas.Width && region.Height == atlas.Height)
        {
            return atlas;
        }

        // Regions are given from the atlas image's top left; texture rows run upwards from the bottom.
        var pixels = atlas.GetPixels(region.X, atlas.Height - region.Y - region.Height, region.Width, region.Height);
        cut = new Texture2D(region.Width, region.Height) { Name = item.Name };
        cut.SetPixels(pixels);
        cut.Apply();
        // Widgets showing this item share the one cut, so a change to its pixels shows in all of
        // them.
        item.Cut = cut;
        return cut;
    }

    private static TextAlignment Align(UiNodeDescription node) => Text(node, "align") switch
    {
        "center" => TextAlignment.Center,
        "right" => TextAlignment.Right,
        _ => TextAlignment.Left,
    };

    /// <summary>
    /// The property name is a parameter because texts use "verticalAlign" and loaders use "vAlign".
    /// </summary>
    private static UiVerticalAlignment VerticalAlign(UiNodeDescription node, string name) => Text(node, name) switch
    {
        "middle" => UiVerticalAlignment.Middle,
        "bottom" => UiVerticalAlignment.Bottom,
        _ => UiVerticalAlignment.Top,
    };

    /// <summary>
    /// Null means the property is absent; a property that is present but empty comes back as "".
    /// Callers that must tell the two apart test the length.
    /// </summary>
    private static string? Text(UiNodeDescription node, string name) => node.Properties.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Only lower-case "true" and "false" count. "True" or "1" gives null, so the caller's default
    /// applies.
    /// </summary>
    private static bool? Flag(UiNodeDescription node, string name) => Text(node, name) switch
    {
        "true" => true,
        "false" => false,
        _ => null,
    };

    /// <summary>
    /// The invariant culture reads "1.5" alike on every machine. Unreadable text, NaN and
    /// infinities give null, just as a missing property does.
    /// </summary>
    private static float? Number(UiNodeDescription node, string name) =>
        Text(node, name) is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : null;

    private static Rgba32 Color(UiNodeDescription node, string name, Rgba32 fallback) =>
        TryParseColor(Text(node, name), out var color) ? color : fallback;

    /// <summary>A package's colour text: "#RRGGBB" or "#AARRGGBB".</summary>
    internal static bool TryParseColor(string? text, out Rgba32 color)
    {
        color = default;
        // The length leaves six or eight digits after the '#', which always fit in a uint.
        if (text is not { Length: 7 or 9 } || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        // "#80FF0000" gives alpha 128 and red 255; "#FF8000" has no alpha digits, so it is opaque
        // with red 255, green 128 and blue 0. Alpha comes first in the text but last in the
        // constructor.
        var alpha = text.Length == 9 ? (byte)(value >> 24) : (byte)255;
        color = new Rgba32((byte)(value >> 16), (byte)(value >> 8), (byte)value, alpha);
        return true;
    }
}
