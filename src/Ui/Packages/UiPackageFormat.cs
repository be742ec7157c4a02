/*
 * Converts a UI package's item list to its binary description and back. Write lays the items out
 * in a memory body and FormatBody.Seal adds the header; Read has FormatBody.Open give back the
 * body, and ReadBody then walks it with a single FormatReader. The read and write methods mirror
 * each other field by field, so a change to the order or size of a field must be made on both
 * sides. Checks on one item run as it is read, while those between images and atlases wait until
 * all items are known. A failed check throws InvalidDataException, so a caller gets a complete
 * package or none.
 */
using System.Globalization;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// The package description file (<c>docs/ui-package-format.md</c>): a header with magic, version, the
/// body's length and its SHA-256, then the body. Numbers are little-endian, floats IEEE 754 single,
/// texts a 16-bit byte count and UTF-8. Reading checks every bound and value; damaged bytes are an
/// error, never a package.
/// </summary>
internal static class UiPackageFormat
{
    /// <summary>
    /// Write stamps this number and Read passes it to Open. A change to the byte layout needs a new
    /// number, or files already written would be read with the wrong fields.
    /// </summary>
    public const ushort Version = 1;

    /// <summary>Magic, version, reserved, body length, body digest.</summary>
    public const int HeaderLength = FormatBody.HeaderLength;

    /// <summary>How deep objects may nest inside a component.</summary>
    public const int MaxDepth = 64;

    public static ReadOnlySpan<byte> Magic => "LNTU"u8;

    /// <summary>
    /// Expects a component item to have its Component, an image its Atlas and the other types their
    /// File. Names, regions and nesting are not checked in this method but when the bytes are read.
    /// </summary>
    public static byte[] Write(string name, IReadOnlyList<UiPackageItem> items)
    {
        using var body = new MemoryStream();
        // The writer is disposed before sealing, so all its bytes have reached the stream by then;
        // leaveOpen keeps the stream usable afterwards.
        using (var writer = new BinaryWriter(body, FormatBody.StrictUtf8, leaveOpen: true))
        {
            FormatBody.WriteText(writer, name);
            writer.Write((uint)items.Count);
            foreach (var item in items)
            {
                // The type comes first because ReadBody needs it to choose how to read the rest of
                // the item.
                writer.Write((byte)item.Type);
                FormatBody.WriteText(writer, item.Name);
                switch (item.Type)
                {
                    case UiPackageItemType.Component:
                        var component = item.Component!;
                        writer.Write(component.Width);
                        writer.Write(component.Height);
                        WriteProperties(writer, component.Properties);
                        WriteNodes(writer, component.Children);
                        break;
                    case UiPackageItemType.Image:
                        FormatBody.WriteText(writer, item.Atlas!);
                        WriteRegion(writer, item.Region);
                        // The grid is written even when there is none, as an empty region behind a
                        // 0 flag, so every image record has the same fields and ReadImage need not
                        // branch.
                        writer.Write((byte)(item.NineSlice is null ? 0 : 1));
                        WriteRegion(writer, item.NineSlice ?? default);
                        break;
                    case UiPackageItemType.Atlas:
                        FormatBody.WriteText(writer, item.File!);
                        // Only the size is stored; the reader puts an atlas's region at 0,0.
                        writer.Write(item.Region.Width);
                        writer.Write(item.Region.Height);
                        break;
                    default:
                        // Fonts, sounds and other files carry nothing but their file name.
                        FormatBody.WriteText(writer, item.File!);
                        break;
                }
            }
        }

        // Sealing has to come last, as the header holds the length and digest of the finished
        // body.
        return FormatBody.Seal(Magic, Version, body);
    }

    /// <exception cref="InvalidDataException">The bytes are not a whole, undamaged package description of this version; the message says what is wrong.</exception>
    public static (string Name, List<UiPackageItem> Items) Read(ReadOnlySpan<byte> data)
    {
        var body = FormatBody.Open(data, Magic, Version, "a UI package description", "this toolkit");
        var reader = new FormatReader(body);
        var result = ReadBody(ref reader);
        // Leftover bytes mean that the counts and the content disagree, so the package is refused
        // even though all its items were readable.
        if (!reader.AtEnd)
        {
            throw new InvalidDataException("bytes follow the last item");
        }

        return result;
    }

    /// <summary>A file name a loader may be asked for: no folders, nothing that climbs out of the package's place.</summary>
    public static bool IsPlainFileName(string file) =>
        file.Length > 0 && file[0] != '.' && file.IndexOfAny(['/', '\\', ':', '\0']) < 0 && Path.GetExtension(file).Length > 1;

    /// <summary>
    /// The reader is passed by reference here and in the helpers, so they all advance one position.
    /// Each read must happen exactly once and in file order.
    /// </summary>
    private static (string, List<UiPackageItem>) ReadBody(ref FormatReader reader)
    {
        var name = reader.Text("the package's name");
        if (name.Length == 0)
        {
            throw new InvalidDataException("the package has no name");
        }

        // An item takes at least 1 + 2 bytes, its type and the length of its name. This gives the
        // reader a minimum to judge the count by before the list is sized from it.
        var count = reader.Count("the item count", 1 + 2);
        var items = new List<UiPackageItem>(count);
        // Names are unique across all item types, so an image and an atlas can't share one. The
        // comparison is ordinal: "Icon" and "icon" are two items.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // The cast accepts any byte; values outside the known types are caught by the last arm
            // of the switch below.
            var type = (UiPackageItemType)reader.Byte("the type of item " + i);
            var itemName = reader.Text("the name of item " + i);
            if (itemName.Length == 0)
            {
                throw new InvalidDataException("item " + i + " has no name");
            }

            if (!names.Add(itemName))
            {
                throw new InvalidDataException("two items are named '" + itemName + "'");
            }

            var what = "item '" + itemName + "'";
            // Initialisers run in the order they are written, so an atlas reads its file, width
            // and height just as Write stored them. Reordering them would read the wrong bytes.
            items.Add(type switch
            {
                UiPackageItemType.Component => ReadComponent(ref reader, itemName, what),
                UiPackageItemType.Image => ReadImage(ref reader, itemName, what),
                UiPackageItemType.Atlas => new UiPackageItem(itemName, type)
                {
                    File = FileName(ref reader, what),
                    Region = new UiRegion(0, 0, Size(reader.Int("the width of " + what), what), Size(reader.Int("the height of " + what), what)),
                },
                UiPackageItemType.Font or UiPackageItemType.Sound or UiPackageItemType.Misc => new UiPackageItem(itemName, type) { File = FileName(ref reader, what) },
                _ => throw new InvalidDataException(what + " has the type " + (int)type + ", not one this toolkit knows"),
            });
        }

        // Atlases are indexed only after all items are read, so an image may stand before its
        // atlas in the file. Duplicate keys can't occur, as names were already checked.
        var atlases = items.Where(item => item.Type == UiPackageItemType.Atlas).ToDictionary(item => item.Name, StringComparer.Ordinal);
        foreach (var image in items.Where(item => item.Type == UiPackageItemType.Image))
        {
            if (!atlases.TryGetValue(image.Atlas!, out var atlas))
            {
                throw new InvalidDataException("image '" + image.Name + "' is cut from '" + image.Atlas + "', which is not an atlas of the package");
            }

            var r = image.Region;
            // The far edge is tested by subtraction because X + Width could overflow. In an atlas
            // 100 wide, a region 30 wide may start at 70 at most; one wider than the atlas makes
            // the limit negative, which no accepted X can meet.
            if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X > atlas.Region.Width - r.Width || r.Y > atlas.Region.Height - r.Height)
            {
                throw new InvalidDataException("image '" + image.Name + "' has the region " + Format(r) + ", not inside its " + atlas.Region.Width + "x" + atlas.Region.Height + " atlas");
            }

            // The grid is measured inside the image, not the atlas: in an image 40 wide, a grid 20
            // wide may start at 20 at most. Unlike a region, it may have zero width or height.
            if (image.NineSlice is { } g && (g.X < 0 || g.Y < 0 || g.Width < 0 || g.Height < 0 || g.X > r.Width - g.Width || g.Y > r.Height - g.Height))
            {
                throw new InvalidDataException("image '" + image.Name + "' has the nine-slice grid " + Format(g) + ", not inside its " + r.Width + "x" + r.Height + " image");
            }
        }

        return (name, items);
    }

    /// <summary>
    /// A component's direct children count as depth 1. Width and height must be finite, but zero
    /// and negative values pass.
    /// </summary>
    private static UiPackageItem ReadComponent(ref FormatReader reader, string name, string what)
    {
        var width = Finite(reader.Float("the width of " + what), "the width of " + what);
        var height = Finite(reader.Float("the height of " + what), "the height of " + what);
        var properties = ReadProperties(ref reader, what);
        var children = ReadNodes(ref reader, what, 1);
        return new UiPackageItem(name, UiPackageItemType.Component)
        {
            Component = new UiComponentDescription { Name = name, Width = width, Height = height, Properties = properties, Children = children },
        };
    }

    /// <summary>
    /// Reads one level of objects and calls itself for the children of each, so the depth limit
    /// also bounds the recursion.
    /// </summary>
    private static UiNodeDescription[] ReadNodes(ref FormatReader reader, string what, int depth)
    {
        // The smallest object is 53 bytes: two text lengths, ten floats, the flags byte and the
        // property and child counts.
        var count = reader.Count("the child count of " + what, 2 + 2 + (10 * 4) + 1 + 4 + 4);
        // An empty list passes at any depth. Objects at depth 64 still store a child count, which
        // is read at depth 65 and has to be 0.
        if (count > 0 && depth > MaxDepth)
        {
            throw new InvalidDataException(what + " nests objects more than " + MaxDepth + " deep");
        }

        var nodes = new UiNodeDescription[count];
        for (var i = 0; i < count; i++)
        {
            var type = reader.Text("the type of child " + i + " of " + what);
            var name = reader.Text("the name of child " + i + " of " + what);
            // The label contains the parent's label, so an error message spells out the path from
            // the object up to its item.
            var node = "object '" + name + "' (child " + i + " of " + what + ")";
            // Unknown widget types are refused while reading, before any widget is built.
            if (!UiWidgetTypes.IsKnown(type))
            {
                throw new InvalidDataException(node + " has the widget type '" + type + "', not one of " + string.Join(", ", UiWidgetTypes.All));
            }

            var x = Finite(reader.Float("x of " + node), "x of " + node);
            var y = Finite(reader.Float("y of " + node), "y of " + node);
            var width = Finite(reader.Float("the width of " + node), "the width of " + node);
            var height = Finite(reader.Float("the height of " + node), "the height of " + node);
            var pivotX = Finite(reader.Float("pivotX of " + node), "pivotX of " + node);
            var pivotY = Finite(reader.Float("pivotY of " + node), "pivotY of " + node);
            var scaleX = Finite(reader.Float("scaleX of " + node), "scaleX of " + node);
            var scaleY = Finite(reader.Float("scaleY of " + node), "scaleY of " + node);
            var rotation = Finite(reader.Float("the rotation of " + node), "the rotation of " + node);
            var alpha = reader.Float("the alpha of " + node);
            // Written as a negated range so that NaN, which fails every comparison, is refused
            // too. That is why alpha doesn't go through Finite.
            if (!(alpha >= 0f && alpha <= 1f))
            {
                throw new InvalidDataException("the alpha of " + node + " is " + alpha.ToString(CultureInfo.InvariantCulture) + ", not from 0 to 1");
            }

            var flags = reader.Byte("the flags of " + node);
            // Bit 1 means visible and bit 2 touchable, so 2 is a hidden object that is still
            // marked touchable. Any higher bit is an error and is not silently dropped.
            if (flags > 3)
            {
                throw new InvalidDataException("the flags of " + node + " are " + flags + "; only the values 0 to 3 are known");
            }

            // Properties must stay ahead of Children in this initialiser: both advance the reader,
            // and the file stores them in that order.
            nodes[i] = new UiNodeDescription
            {
                Type = type,
                Name = name,
                X = x,
                Y = y,
                Width = width,
                Height = height,
                PivotX = pivotX,
                PivotY = pivotY,
                ScaleX = scaleX,
                ScaleY = scaleY,
                Rotation = rotation,
                Alpha = alpha,
                Visible = (flags & 1) != 0,
                Touchable = (flags & 2) != 0,
                Properties = ReadProperties(ref reader, node),
                Children = ReadNodes(ref reader, node, depth + 1),
            };
        }

        return nodes;
    }

    private static Dictionary<string, string> ReadProperties(ref FormatReader reader, string what)
    {
        var count = reader.Count("the property count of " + what, 2 + 2);
        var properties = new Dictionary<string, string>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = reader.Text("a property name of " + what);
            var value = reader.Text("the property '" + key + "' of " + what);
            // Property names are compared by case, so "Color" and "color" can both appear. Only
            // the name must not be empty; an empty value is kept.
            if (key.Length == 0 || !properties.TryAdd(key, value))
            {
                throw new InvalidDataException(what + " has an empty or repeated property name '" + key + "'");
            }
        }

        return properties;
    }

    private static UiPackageItem ReadImage(ref FormatReader reader, string name, string what)
    {
        var atlas = reader.Text("the atlas of " + what);
        var region = ReadRegion(ref reader, what);
        var hasGrid = reader.Byte("the nine-slice flag of " + what);
        // Read whatever the flag says, because the bytes are always there; skipping them would
        // shift everything that follows. With flag 0 the values are dropped.
        var grid = ReadRegion(ref reader, what);
        if (hasGrid > 1)
        {
            throw new InvalidDataException("the nine-slice flag of " + what + " is " + hasGrid + ", not 0 or 1");
        }

        return new UiPackageItem(name, UiPackageItemType.Image) { Atlas = atlas, Region = region, NineSlice = hasGrid == 1 ? grid : null };
    }

    /// <summary>
    /// Arguments are evaluated from left to right, which gives X, Y, width and height as
    /// WriteRegion stores them. Bounds are left to ReadBody, which knows the atlas.
    /// </summary>
    private static UiRegion ReadRegion(ref FormatReader reader, string what) =>
        new(reader.Int("a region of " + what), reader.Int("a region of " + what), reader.Int("a region of " + what), reader.Int("a region of " + what));

    private static string FileName(ref FormatReader reader, string what)
    {
        var file = reader.Text("the file of " + what);
        // "menu.png" passes; ".png", "ui/menu.png", "menu" and "menu." are refused.
        if (!IsPlainFileName(file))
        {
            throw new InvalidDataException("the file of " + what + " is '" + file + "', not a plain file name with an extension");
        }

        return file;
    }

    /// <summary>
    /// Zero and negative sizes are refused, so every atlas has an area for the region checks in
    /// ReadBody.
    /// </summary>
    private static int Size(int value, string what) =>
        value > 0 ? value : throw new InvalidDataException(what + " has the size " + value + ", not above 0");

    /// <summary>
    /// Refuses NaN and both infinities, and returns any other value unchanged, negatives included.
    /// </summary>
    private static float Finite(float value, string what) =>
        float.IsFinite(value) ? value : throw new InvalidDataException(what + " is not a finite number");

    /// <summary>
    /// Region text for error messages, such as "10,20 30x40" for a region at 10,20 that is 30 wide
    /// and 40 high.
    /// </summary>
    private static string Format(UiRegion r) => r.X + "," + r.Y + " " + r.Width + "x" + r.Height;

    /// <summary>
    /// Writes each object followed at once by its whole subtree. A leaf writes a child count of 0,
    /// which ends the recursion here and in ReadNodes.
    /// </summary>
    private static void WriteNodes(BinaryWriter writer, IReadOnlyList<UiNodeDescription> nodes)
    {
        writer.Write((uint)nodes.Count);
        foreach (var node in nodes)
        {
            FormatBody.WriteText(writer, node.Type);
            FormatBody.WriteText(writer, node.Name);
            writer.Write(node.X);
            writer.Write(node.Y);
            writer.Write(node.Width);
            writer.Write(node.Height);
            writer.Write(node.PivotX);
            writer.Write(node.PivotY);
            writer.Write(node.ScaleX);
            writer.Write(node.ScaleY);
            writer.Write(node.Rotation);
            writer.Write(node.Alpha);
            // An object that is both visible and touchable gives 3, the highest value ReadNodes
            // accepts.
            writer.Write((byte)((node.Visible ? 1 : 0) | (node.Touchable ? 2 : 0)));
            WriteProperties(writer, node.Properties);
            WriteNodes(writer, node.Children);
        }
    }

    private static void WriteProperties(BinaryWriter writer, IReadOnlyDictionary<string, string> properties)
    {
        writer.Write((uint)properties.Count);
        // Sorting by name makes equal properties give equal bytes whatever order the dictionary
        // yields, so the digest doesn't depend on how it was filled.
        foreach (var (key, value) in properties.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            FormatBody.WriteText(writer, key);
            FormatBody.WriteText(writer, value);
        }
    }

    private static void WriteRegion(BinaryWriter writer, UiRegion region)
    {
        writer.Write(region.X);
        writer.Write(region.Y);
        writer.Write(region.Width);
        writer.Write(region.Height);
    }

}
