/*
 * Runs UiCommand over a small source folder of component JSON, PNG images and a font, and checks
 * the package that comes out or the PackException that refuses it. Source writes the input tree,
 * drawing its images with Png. The main test then packs it, loads the result through UiPackage and
 * compares pixels with the help of TopFirst. The refusal tests change one file of that tree and
 * check the message, and the last test calls PackAtlases directly with sizes alone. Output goes to
 * a folder beside the source, since a folder inside it is refused.
 */
using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Files;
using Lantern.Ui;

namespace Lantern.Pack.Tests;

public sealed class UiCommandTests : IDisposable
{
    /// <summary>
    /// The comment and the trailing commas are deliberate input: the round trip passes only if the
    /// component reader accepts both. The "url" and "font" values are item names, matching
    /// frame.png and title.ttf as Source writes them.
    /// </summary>
    private const string Panel = """
        {
          // a panel with a background and a title
          "width": 300, "height": 200,
          "properties": { "extension": "button" },
          "children": [
            { "type": "image", "name": "bg", "width": 300, "height": 200, "properties": { "url": "frame" } },
            { "type": "text", "name": "title", "x": 10, "y": 8, "alpha": 0.5,
              "properties": { "text": "Hello", "fontSize": 24, "color": "#ffcc00", "font": "title" },
              "children": [],
            },
          ],
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case works in its own
    /// folder and may overwrite files freely.
    /// </summary>
    private readonly TempFolder _folder = new("ui-pack");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes four item files (Panel, frame, dot, title) and returns the folder's path. Together
    /// with the atlas they make the 5 items the log reports; package.json holds settings and adds
    /// no item. The folder name "Main" becomes the package name when no name is given.
    /// </summary>
    private string Source(string panel = Panel)
    {
        var source = Path.Combine(_folder.Path, "Main");
        Directory.CreateDirectory(Path.Combine(source, "images"));
        File.WriteAllText(Path.Combine(source, "Panel.json"), panel);
        File.WriteAllBytes(Path.Combine(source, "images", "frame.png"), Png(12, 9, 10));
        File.WriteAllBytes(Path.Combine(source, "images", "dot.png"), Png(3, 5, 200));
        File.WriteAllBytes(Path.Combine(source, "title.ttf"), [1, 2, 3, 4]);
        // The grid fits the 12x9 frame: 3 + 6 = 9 across and 3 + 3 = 6 down. The dot image gets no
        // entry, so its NineSlice must load as null.
        File.WriteAllText(Path.Combine(source, "package.json"), "{ \"images\": { \"frame\": { \"nineSlice\": [3, 3, 6, 3] } } }");
        return source;
    }

    /// <summary>A PNG whose every pixel is different, so that a misplaced copy shows.</summary>
    private static byte[] Png(int width, int height, byte seed)
    {
        var pixels = new Rgba32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Red counts up from the seed, running from 10 to 117 for the 12x9 frame and from 200
            // to 214 for the 3x5 dot, so neither wraps at 256. Blue is the seed itself, so the two
            // images share no colour and a mix-up between them shows too.
            pixels[i] = new Rgba32((byte)(seed + i), (byte)(i / width), seed, 255);
        }

        var texture = new Texture2D(width, height);
        texture.SetPixels(pixels);
        return texture.EncodeToPng();
    }

    /// <summary>The pixels of a PNG, top row first like package regions.</summary>
    private static Rgba32[] TopFirst(Texture2D texture)
    {
        var bottomFirst = texture.GetPixels();
        var topFirst = new Rgba32[bottomFirst.Length];
        for (var row = 0; row < texture.Height; row++)
        {
            // GetPixels gives the bottom row first, so row r lands at Height - 1 - r. In a texture
            // 9 high, row 0 moves to row 8 and row 8 to row 0.
            bottomFirst.AsSpan(row * texture.Width, texture.Width).CopyTo(topFirst.AsSpan((texture.Height - 1 - row) * texture.Width));
        }

        return topFirst;
    }

    [Fact]
    public void Run_SourceFolder_WritesTheDescriptionAtlasAndFilesWithEveryImageInItsRegion()
    {
        var source = Source();
        var output = Path.Combine(_folder.Path, "out");
        var log = new StringWriter();

        UiCommand.Run(source, output, null, log);

        // The whole list is compared, so a stray extra file fails the test as well as a missing
        // one. The ordinal sort puts '.' before '_', which is why Main.bytes comes first.
        Assert.Equal(["Main.bytes", "Main_atlas0.png", "Main_title.ttf"], Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("Packed the UI package Main (5 items, 1 atlas) into", log.ToString(), StringComparison.Ordinal);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(Path.Combine(output, "Main_title.ttf")));

        using var host = new EngineTestHost();
        var asked = new List<string>();
        // The loader receives the path prefix plus the file's name, and the extension separately.
        // It records each request in the order it comes, which the check of the asked list below
        // relies on.
        var package = UiPackage.AddPackage(File.ReadAllBytes(Path.Combine(output, "Main.bytes")), output + "/",
            (string resource, string extension, Type type, out UiDestroyMethod destroyMethod) =>
            {
                asked.Add(resource + extension);
                destroyMethod = UiDestroyMethod.Unload;
                var bytes = File.ReadAllBytes(resource + extension);
                return type == typeof(Texture2D) ? Texture2D.Decode(bytes) : new TextAsset(bytes);
            });
        Assert.Equal("Main", package.Name);
        Assert.Equal([1, 2, 3, 4], Assert.IsType<TextAsset>(package.GetItem("title")!.Load()).Bytes);
        var atlas = package.GetItem("atlas0")!;
        Assert.Equal(UiPackageItemType.Atlas, atlas.Type);
        var atlasPixels = TopFirst(atlas.Texture!);
        Assert.Equal(atlas.Region.Width, atlas.Texture!.Width);
        foreach (var (image, file) in new[] { ("frame", "frame.png"), ("dot", "dot.png") })
        {
            var item = package.GetItem(image)!;
            Assert.Equal(("atlas0", UiPackageItemType.Image), (item.Atlas, item.Type));
            var original = Texture2D.Decode(File.ReadAllBytes(Path.Combine(source, "images", file)));
            var originalPixels = TopFirst(original);
            Assert.Equal((original.Width, original.Height), (item.Width, item.Height));
            for (var row = 0; row < item.Height; row++)
            {
                // Compares row by row, with the atlas width as the stride. For an image at X 14, Y
                // 2 in an atlas 64 wide, row 1 starts at (2 + 1) * 64 + 14 = 206.
                Assert.Equal(originalPixels.AsSpan(row * item.Width, item.Width), atlasPixels.AsSpan(((item.Region.Y + row) * atlas.Width) + item.Region.X, item.Width));
            }
        }

        // Two requests in this order show that files are loaded on demand: the font when Load was
        // called, then the atlas when its Texture was first read. The second read of Texture asked
        // for nothing more.
        Assert.Equal([output + "/Main_title.ttf", output + "/Main_atlas0.png"], asked);
        Assert.Equal(new UiRegion(3, 3, 6, 3), package.GetItem("frame")!.NineSlice);
        Assert.Null(package.GetItem("dot")!.NineSlice);
        var panel = package.GetItem("Panel")!.Component!;
        Assert.Equal((300f, 200f, "button"), (panel.Width, panel.Height, panel.Properties["extension"]));
        Assert.Equal(["image", "text"], panel.Children.Select(c => c.Type));
        var title = panel.Children[1];
        Assert.Equal((10f, 8f, 0.5f, "24", "#ffcc00", "Hello"), (title.X, title.Y, title.Alpha, title.Properties["fontSize"], title.Properties["color"], title.Properties["text"]));
        // Packing the same source again must give the same description byte for byte, so the
        // output cannot depend on anything that varies between runs.
        Assert.Equal(File.ReadAllBytes(Path.Combine(output, "Main.bytes")), UiCommand.Pack(source, null).Description);
    }

    [Fact]
    public void Run_NameOption_NamesThePackageAndItsFiles()
    {
        var output = Path.Combine(_folder.Path, "out");

        UiCommand.Run(Source(), output, "Lobby", TextWriter.Null);

        Assert.Equal(["Lobby.bytes", "Lobby_atlas0.png", "Lobby_title.ttf"], Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var host = new EngineTestHost();
        // The loader may return null here because only the package's name is read and no item is
        // loaded.
        Assert.Equal("Lobby", UiPackage.AddPackage(File.ReadAllBytes(Path.Combine(output, "Lobby.bytes")), "", (string _, string _, Type _, out UiDestroyMethod d) => { d = UiDestroyMethod.None; return null; }).Name);
    }

    [Theory]
    [InlineData("""{ "children": [ { "type": "image" }, { "type": "video" } ] }""", "line 1: the widget type \"video\" is not one of image, text")]
    [InlineData("{\n \"children\": [\n  { \"type\": \"image\",\n    \"alpha\": 2 } ] }", "line 4: \"alpha\" is 2; it is from 0 to 1")]
    [InlineData("{\n \"children\": [ { \"type\": \"text\",\n  \"properties\": { \"color\": \"red\" } } ] }", "line 3: the property \"color\" of object \"text\" is \"red\", not a colour")]
    [InlineData("{\n \"children\": [ { \"type\": \"image\", \"name\": \"bg\",\n  \"properties\": { \"url\": \"nothere\" } } ] }", "line 3: the \"url\" of object \"bg\" is \"nothere\", which is not an image of the package")]
    [InlineData("{\n \"children\": [ { \"type\": \"component\", \"properties\": { \"url\": \"frame\" } } ] }", "line 2: the \"url\" of object \"component\" is \"frame\", which is not a component")]
    [InlineData("{\n \"children\": [ { \"type\": \"text\",\n \"x\": \"left\" } ] }", "line 3: \"x\" is a text; it is a finite number")]
    [InlineData("{\n \"width\": -1 }", "line 2: \"width\" is -1; it is 0 or more")]
    [InlineData("{\n\n \"colour\": 1 }", "line 3: the component has the unknown property \"colour\"")]
    [InlineData("{\n \"children\": [ { \"name\": \"x\" } ] }", "line 2: the object has no \"type\"")]
    [InlineData("{\n \"children\": [ { \"type\": \"text\" }\n { } ] }", "line 3:")]
    [InlineData("{\n \"width\": 1,\n \"width\": 2 }", "line 3: the property \"width\" is given twice")]
    public void Run_BadComponentFile_RefusedWithFileAndLine(string panel, string message)
    {
        var source = Source(panel);
        var output = Path.Combine(_folder.Path, "out");

        var e = Assert.Throws<PackException>(() => UiCommand.Run(source, output, null, TextWriter.Null));

        Assert.StartsWith(Path.Combine(source, "Panel.json") + ": " + message, e.Message, StringComparison.Ordinal);
        // The output folder must not even exist, so the whole source has to be checked before
        // anything is written.
        Assert.False(Directory.Exists(output));
    }

    /// <summary>
    /// The first grid reaches 3 + 60 = 63 across an image 12 wide. In the last case more/frame.json
    /// clashes with images/frame.png, because an item's name leaves out both its folder and its
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("package.json", "{ \"images\": { \"frame\": { \"nineSlice\": [3, 3, 60, 3] } } }", "package.json: line 1: the nine-slice grid of 'frame' is not inside its 12x9 image")]
    [InlineData("package.json", "{\n \"images\": { \"ghost\": { \"nineSlice\": [0, 0, 1, 1] } } }", "package.json: line 2: 'ghost' is not a PNG image of the package")]
    [InlineData("images/broken.png", "not a png", "broken.png: The image could not be decoded")]
    [InlineData("more/frame.json", "{}", "frame.json: the item name 'frame' is taken by")]
    public void Run_BadSourceFile_RefusedNamingTheFile(string file, string text, string message)
    {
        var source = Source();
        // The "more" folder is not part of the tree Source makes. For package.json the write below
        // replaces the version Source wrote.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, file))!);
        File.WriteAllText(Path.Combine(source, file), text);

        var e = Assert.Throws<PackException>(() => UiCommand.Pack(source, null));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_OutputInsideTheSource_Refused()
    {
        var source = Source();

        var e = Assert.Throws<PackException>(() => UiCommand.Run(source, Path.Combine(source, "out"), null, TextWriter.Null));

        Assert.Contains("is inside the source folder", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(source, "out")));
    }

    [Fact]
    public void PackAtlases_ManyImages_FillSeveralAtlasesWithoutOverlapOrSpill()
    {
        var sizes = new List<(int W, int H)> { (3000, 40), (1500, 900), (1500, 900), (700, 1200) };
        // Adds 60 sizes by formula, so each run packs the same set. Widths stay within 37 to 236
        // and heights within 20 to 319; for example, i = 1 gives 50x49.
        sizes.AddRange(Enumerable.Range(0, 60).Select(i => (37 + (i * 13 % 200), 20 + (i * 29 % 300))));
        // The pixel arrays are empty, so placing must work from the sizes alone.
        var images = sizes.Select((s, i) => ("i" + i, "", s.W, s.H, Array.Empty<Rgba32>())).ToList();

        var atlases = UiCommand.PackAtlases(images);

        Assert.True(atlases.Count > 1);
        // Each of the 64 indexes must turn up exactly once across the atlases, so an image that is
        // dropped or placed twice fails here.
        Assert.Equal(Enumerable.Range(0, images.Count), atlases.SelectMany(a => a.Placed).Select(p => p.Index).Order());
        foreach (var (width, height, placed) in atlases)
        {
            // Item3 and Item4 are the width and height, both in the image tuples and in the
            // rectangles built here.
            var rects = placed.Select(p => (p.X, p.Y, images[p.Index].Item3, images[p.Index].Item4)).ToList();
            Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Item3 <= width && r.Y + r.Item4 <= height, "an image spills out of its atlas"));
            // An atlas wider than the maximum is allowed only when it holds a single image.
            Assert.True(width <= UiCommand.MaxAtlasSize || placed.Count == 1);
            for (var a = 0; a < rects.Count; a++)
            {
                for (var b = a + 1; b < rects.Count; b++)
                {
                    var (p, q) = (rects[a], rects[b]);
                    // The comparisons are strict, so images may share an edge: one at X 0 with
                    // width 50 and one at X 50 do not overlap. Starting b at a + 1 tests each pair
                    // once.
                    Assert.False(p.X < q.X + q.Item3 && q.X < p.X + p.Item3 && p.Y < q.Y + q.Item4 && q.Y < p.Y + p.Item4, "two images overlap");
                }
            }
        }
    }
}
