/*
 * Turns a folder of readable UI sources into one description file plus the files it names. Run
 * guards the paths, has Pack build the whole package in memory and only then writes it, so an
 * invalid source leaves the output folder untouched. Pack works in a fixed order: name and type of
 * each item, component parsing against those types, atlas placement, pixel copying, description.
 * Images become items only after PackAtlases has placed them, since their items carry a region.
 */
using System.Text.Json;
using Lantern.Engine;
using Lantern.Engine.Rendering;
using Lantern.Ui;

namespace Lantern.Pack;

/// <summary>
/// Packs a UI package's readable source folder (docs/ui-package-format.md): component files, PNG images
/// packed into atlas PNGs, fonts, sounds and other files copied, and the description NAME.bytes.
/// </summary>
internal static class UiCommand
{
    /// <summary>The largest side of an atlas; a bigger image gets an atlas of its own size.</summary>
    public const int MaxAtlasSize = 2048;

    /// <summary>Transparent pixels between images in an atlas, so that filtering does not bleed.</summary>
    public const int Padding = 2;

    public const string SettingsFile = "package.json";

    private static readonly string[] FontExtensions = [".ttf", ".otf", ".fnt"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>Writes NAME.bytes, NAME_atlasN.png and the copied files into <paramref name="outputDirectory"/>.</summary>
    /// <exception cref="PackException">The source is missing or a file of it is not valid ("FILE: line N: …").</exception>
    public static void Run(string source, string outputDirectory, string? name, TextWriter output)
    {
        if (!Directory.Exists(source))
        {
            throw new PackException("The UI package source " + source + " does not exist.");
        }

        // The separator at the end of both paths makes the prefix test stop at whole folder names:
        // with source /w/ui, the output /w/ui-out is accepted, while /w/ui/out and /w/ui itself
        // are refused.
        var fullSource = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source)) + Path.DirectorySeparatorChar;
        if ((Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputDirectory)) + Path.DirectorySeparatorChar).StartsWith(fullSource, StringComparison.Ordinal))
        {
            throw new PackException("The output folder " + outputDirectory + " is inside the source folder " + source + "; what is written there would be packed as part of the source next time.");
        }

        var package = Pack(source, name);
        Directory.CreateDirectory(outputDirectory);
        foreach (var (file, bytes) in package.Files)
        {
            WholeFile.Write(Path.Combine(outputDirectory, file), bytes);
        }

        // Written after the files it names, so a failure among those leaves no new description
        // that points at missing files.
        WholeFile.Write(Path.Combine(outputDirectory, package.Name + ".bytes"), package.Description);
        output.WriteLine("Packed the UI package " + package.Name + " (" + package.Items + " item" + (package.Items == 1 ? "" : "s") + ", "
            + package.Atlases + " atlas" + (package.Atlases == 1 ? "" : "es") + ") into " + outputDirectory + ".");
    }

    /// <summary>The description and the files of a source folder, in memory.</summary>
    /// <exception cref="PackException">A file of the source is not valid ("FILE: line N: …").</exception>
    public static PackedUiPackage Pack(string source, string? name)
    {
        // Names are tested relative to the source, so a dot folder above it does not hide
        // everything. The ordinal sort fixes which of two clashing files is reported as the taken
        // one, whatever order the file system lists them in.
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Where(file => !Path.GetRelativePath(source, file).Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        var settingsPath = Path.Combine(source, SettingsFile);
        var (settingsName, grids) = File.Exists(settingsPath) ? ReadSettings(settingsPath) : (null, new Dictionary<string, (UiRegion Grid, string At)>());
        // The caller's name wins over the settings, and the settings over the folder name.
        // GetFullPath lets a source of "." yield the real folder's name.
        name ??= settingsName ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(source)));
        if (!UiPackageFormat.IsPlainFileName(name + ".bytes"))
        {
            throw new PackException("The package name '" + name + "' cannot be a file name.");
        }

        // Every item's name and type first, so that component files can be checked against them.
        var kinds = new Dictionary<string, (UiPackageItemType Type, string File)>(StringComparer.Ordinal);
        // Only the package.json directly in the source is settings; one in a subfolder becomes a
        // component named package. Item names drop folder and extension, so a/button.png clashes
        // with b/button.png and also with button.json.
        foreach (var file in files.Where(file => file != settingsPath))
        {
            var itemName = Path.GetFileNameWithoutExtension(file);
            var type = TypeOf(file);
            if (!kinds.TryAdd(itemName, (type, file)))
            {
                throw new PackException(file + ": the item name '" + itemName + "' is taken by " + kinds[itemName].File + ".");
            }
        }

        foreach (var (image, (_, at)) in grids)
        {
            if (!kinds.TryGetValue(image, out var kind) || kind.Type != UiPackageItemType.Image)
            {
                throw new PackException(settingsPath + ": " + at + ": '" + image + "' is not a PNG image of the package.");
            }
        }

        var items = new List<UiPackageItem>();
        var written = new List<(string File, byte[] Bytes)>();
        var images = new List<(string Name, string File, int Width, int Height, Rgba32[] Pixels)>();
        foreach (var (itemName, (type, file)) in kinds.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            switch (type)
            {
                case UiPackageItemType.Component:
                    // The table of kinds is already complete here, so a component can be checked
                    // against items that sort after it.
                    items.Add(new UiPackageItem(itemName, type) { Component = ReadComponent(file, itemName, kinds) });
                    break;
                case UiPackageItemType.Image:
                    images.Add(ReadImage(file, itemName));
                    break;
                default:
                    var copied = name + "_" + Path.GetFileName(file);
                    if (!UiPackageFormat.IsPlainFileName(copied))
                    {
                        throw new PackException(file + ": the file name cannot be used in a package.");
                    }

                    items.Add(new UiPackageItem(itemName, type) { File = copied });
                    written.Add((copied, File.ReadAllBytes(file)));
                    break;
            }
        }

        var atlases = PackAtlases(images);
        for (var a = 0; a < atlases.Count; a++)
        {
            // Atlases share one set of names with the source items. Only numbers in use are
            // checked: with two atlases, a source item named atlas2 is accepted.
            if (kinds.TryGetValue("atlas" + a, out var taken))
            {
                throw new PackException(taken.File + ": the item names atlas0, atlas1, ... are the package's atlases.");
            }
        }

        for (var a = 0; a < atlases.Count; a++)
        {
            var (width, height, placed) = atlases[a];
            var atlasName = "atlas" + a;
            // Both the images and the atlas hold their bottom row first, as the codec decodes and encodes them.
            var pixels = new Rgba32[width * height];
            foreach (var (index, x, y) in placed)
            {
                var image = images[index];
                for (var row = 0; row < image.Height; row++)
                {
                    // Placement counts y downwards from the top while rows are stored from the
                    // bottom, hence the flip. In an atlas 100 high, an image 30 high at y 10 puts
                    // its bottom row 0 in atlas row 60 and its top row 29 in row 89, which leaves
                    // the 10 rows 90 to 99 above it.
                    image.Pixels.AsSpan(row * image.Width, image.Width).CopyTo(pixels.AsSpan(((height - y - image.Height + row) * width) + x));
                }

                UiRegion? grid = grids.TryGetValue(image.Name, out var g) ? g.Grid : null;
                // ReadSettings cannot test this, as it runs before the images are decoded. A grid
                // may touch the edge: x 10 and width 22 fit a 32 wide image, since 10 is not more
                // than 32 - 22.
                if (grid is { } r && (r.X > image.Width - r.Width || r.Y > image.Height - r.Height))
                {
                    throw new PackException(settingsPath + ": " + g.At + ": the nine-slice grid of '" + image.Name + "' is not inside its " + image.Width + "x" + image.Height + " image.");
                }

                items.Add(new UiPackageItem(image.Name, UiPackageItemType.Image) { Atlas = atlasName, Region = new UiRegion(x, y, image.Width, image.Height), NineSlice = grid });
            }

            var file = name + "_" + atlasName + ".png";
            written.Add((file, ImageCodec.EncodePng(pixels, width, height)));
            items.Add(new UiPackageItem(atlasName, UiPackageItemType.Atlas) { File = file, Region = new UiRegion(0, 0, width, height) });
        }

        // Images and atlases were appended after the rest, so the list is put in name order again.
        // No two names are equal at this point, so the unstable sort still gives one result.
        items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        byte[] description;
        try
        {
            description = UiPackageFormat.Write(name, items);
            // The result is dropped: reading the bytes back makes a description that the reader
            // rejects fail the packing here, before anything is written.
            UiPackageFormat.Read(description);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            throw new PackException(source + ": " + e.Message);
        }

        return new PackedUiPackage(name, description, written, items.Count, atlases.Count);
    }

    /// <summary>Places images on shelves, tallest first, into atlases no bigger than <see cref="MaxAtlasSize"/> a side.</summary>
    internal static List<(int Width, int Height, List<(int Index, int X, int Y)> Placed)> PackAtlases(IReadOnlyList<(string Name, string File, int Width, int Height, Rgba32[] Pixels)> images)
    {
        // Falling height makes the first image of a shelf its tallest, which the atlas break below
        // relies on. Width and then name settle ties, so the order of the input does not matter.
        var order = Enumerable.Range(0, images.Count)
            .OrderByDescending(i => images[i].Height).ThenByDescending(i => images[i].Width).ThenBy(i => images[i].Name, StringComparer.Ordinal)
            .ToList();
        var atlases = new List<(int Width, int Height, List<(int, int, int)> Placed)>();
        List<(int, int, int)>? current = null;
        int x = 0, y = 0, shelf = 0, usedWidth = 0;
        foreach (var i in order)
        {
            var (_, _, width, height, _) = images[i];
            if (width > MaxAtlasSize || height > MaxAtlasSize)
            {
                // An oversized image gets its own atlas at once and leaves the open one as it is,
                // so it can receive a lower atlas number than the atlas begun before it.
                atlases.Add((width, height, [(i, 0, 0)]));
                continue;
            }

            // Starts a new shelf when the row is full. After images of 1000x600 and 1000x500, x is
            // 2004, so one of 100x400 goes to x 0 and y 602 (600 plus the padding).
            if (current is not null && x + width > MaxAtlasSize)
            {
                x = 0;
                y += shelf + Padding;
                shelf = 0;
            }

            if (current is null || y + height > MaxAtlasSize)
            {
                if (current is not null)
                {
                    // An image can only be too tall right after a shelf break, as later ones on a
                    // shelf are never taller than its first. So y already lies past the last shelf
                    // and its padding, and taking the padding off gives the used height: after a
                    // single shelf 1500 high, y is 1502 and the atlas 1500 high.
                    atlases.Add((usedWidth, y - Padding, current));
                }

                current = [];
                x = y = shelf = usedWidth = 0;
            }

            current.Add((i, x, y));
            usedWidth = Math.Max(usedWidth, x + width);
            shelf = Math.Max(shelf, height);
            x += width + Padding;
        }

        if (current is not null)
        {
            // Here no shelf break has moved y past the last shelf, so that shelf's height is added
            // instead.
            atlases.Add((usedWidth, y + shelf, current));
        }

        return atlases;
    }

    /// <summary>
    /// Decides by extension alone, in any letter case; an unknown one such as .jpg is Misc, so the
    /// file is copied and does not enter an atlas.
    /// </summary>
    private static UiPackageItemType TypeOf(string file)
    {
        var extension = Path.GetExtension(file).ToLowerInvariant();
        return extension switch
        {
            ".json" => UiPackageItemType.Component,
            ".png" => UiPackageItemType.Image,
            _ when FontExtensions.Contains(extension) => UiPackageItemType.Font,
            _ when SoundExtensions.Contains(extension) => UiPackageItemType.Sound,
            _ => UiPackageItemType.Misc,
        };
    }

    private static UiComponentDescription ReadComponent(string file, string name, Dictionary<string, (UiPackageItemType Type, string File)> kinds)
    {
        try
        {
            return UiComponentSource.Parse(File.ReadAllBytes(file), name, item => kinds.TryGetValue(item, out var kind) ? kind.Type : null);
        }
        catch (InvalidDataException e)
        {
            throw new PackException(file + ": " + e.Message);
        }
    }

    private static (string, string, int, int, Rgba32[]) ReadImage(string file, string name)
    {
        try
        {
            var (width, height, pixels) = ImageCodec.Decode(File.ReadAllBytes(file));
            return (name, file, width, height, pixels);
        }
        catch (InvalidDataException e)
        {
            throw new PackException(file + ": " + e.Message);
        }
    }

    /// <summary>package.json: { "name": "Main", "images": { "button": { "nineSlice": [x, y, width, height] } } }.</summary>
    private static (string?, Dictionary<string, (UiRegion Grid, string At)>) ReadSettings(string file)
    {
        try
        {
            var root = SourceJson.Parse(File.ReadAllBytes(file));
            Check(root.Kind == JsonValueKind.Object, root, "the settings are not an object");
            string? name = null;
            var grids = new Dictionary<string, (UiRegion Grid, string At)>(StringComparer.Ordinal);
            foreach (var (key, value) in root.Members)
            {
                if (key == "name")
                {
                    Check(value.Kind == JsonValueKind.String && value.Text!.Length > 0, value, "\"name\" is not a text");
                    name = value.Text;
                }
                else if (key == "images")
                {
                    Check(value.Kind == JsonValueKind.Object, value, "\"images\" is not an object");
                    foreach (var (image, settings) in value.Members)
                    {
                        Check(settings.Kind == JsonValueKind.Object && settings.Members.Count == 1 && settings.Get("nineSlice") is not null, settings,
                            "the settings of '" + image + "' are not { \"nineSlice\": [x, y, width, height] }");
                        var grid = settings.Get("nineSlice")!;
                        // The upper limit of 8192 (4 times 2048) keeps the casts to int below
                        // exact, and the floor test turns away fractions such as 2.5. Whether the
                        // grid lies inside its image is left to Pack, which uses the stored line
                        // number in its message.
                        Check(grid.Kind == JsonValueKind.Array && grid.Items.Count == 4 && grid.Items.All(n => n.Kind == JsonValueKind.Number && n.Number >= 0 && n.Number == Math.Floor(n.Number) && n.Number <= MaxAtlasSize * 4), grid,
                            "the nine-slice grid of '" + image + "' is not four whole numbers from 0 on");
                        grids[image] = (new UiRegion((int)grid.Items[0].Number, (int)grid.Items[1].Number, (int)grid.Items[2].Number, (int)grid.Items[3].Number), "line " + grid.Line);
                    }
                }
                else
                {
                    // Fails for whatever value the key has, so a misspelt setting stops the
                    // packing instead of being ignored.
                    Check(false, value, "the unknown setting \"" + key + "\"; known are name, images");
                }
            }

            return (name, grids);
        }
        catch (InvalidDataException e)
        {
            throw new PackException(file + ": " + e.Message);
        }
    }

    private static void Check(bool condition, SourceJson at, string message)
    {
        if (!condition)
        {
            throw at.Error(message);
        }
    }
}

/// <summary>A packed UI package: its description and the files it names.</summary>
internal sealed record PackedUiPackage(string Name, byte[] Description, IReadOnlyList<(string File, byte[] Bytes)> Files, int Items, int Atlases);
