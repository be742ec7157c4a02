/*
 * Checks how resources are found by a path without extension, turned into text or textures,
 * cached, and loaded in the background. Most tests write a file with ResourceFixture, load it by
 * its bare name and inspect the object. A missing or refused path gives null, while a file that is
 * found but cannot be decoded gives an error. For background loads the host has to be run before
 * the request holds its result.
 */
using System.Text;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Data/config.txt")]
    [InlineData("Data/config.json")]
    [InlineData("Data/config.bytes")]
    [InlineData("Data/config.xml")]
    [InlineData("Data/config")]
    public void Load_TextFileOfAnyExtension_GivesTextWithoutBomAndRawBytes(string file)
    {
        // The first three bytes are the UTF-8 byte order mark. Bytes must keep them, while Text
        // must start with the first real character.
        var raw = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("你好, world")).ToArray();
        ResourceFixture.Write(file, raw);

        var asset = Engine.Resources.Load<TextAsset>("Data/config");

        Assert.NotNull(asset);
        Assert.Equal("你好, world", asset.Text);
        Assert.Equal(raw, asset.Bytes);
        // The name is the last part of the path, without folder or extension.
        Assert.Equal("config", asset.Name);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    [InlineData("jpeg")]
    public void Load_ImageFile_GivesTextureOfItsSizeAndColours(string extension)
    {
        var rgba = ResourceFixture.Solid(16, 8, 200, 40, 90);
        ResourceFixture.Write("Textures/bg." + extension, extension == "png" ? ResourceFixture.Png(rgba, 16, 8) : ResourceFixture.Jpeg(rgba, 16, 8));

        var texture = Engine.Resources.Load<Texture2D>("Textures/bg");

        Assert.NotNull(texture);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        var pixel = texture.GetPixel(8, 4);
        // JPEG is lossy, so each channel may be off by 5 from the written 200, 40 and 90. The PNG
        // case shares these ranges.
        Assert.InRange(pixel.R, 195, 205);
        Assert.InRange(pixel.G, 35, 45);
        Assert.InRange(pixel.B, 85, 95);
    }

    [Fact]
    public void Load_Png_KeepsBottomRowFirst()
    {
        ResourceFixture.Write("quad.png", ResourceFixture.Png(ResourceFixture.QuadrantPixels, 2, 2));

        var texture = Engine.Resources.Load<Texture2D>("quad")!;

        // The file stores its top row first, but y 0 is the bottom row of a texture. The file's
        // third pixel, blue, therefore lands at (0, 0), and its first, red, at (0, 1).
        Assert.Equal(Rgba32.Blue, texture.GetPixel(0, 0));
        Assert.Equal(Rgba32.White, texture.GetPixel(1, 0));
        Assert.Equal(Rgba32.Red, texture.GetPixel(0, 1));
        Assert.Equal(Rgba32.Green, texture.GetPixel(1, 1));
    }

    [Fact]
    public void Load_SameNameDifferentFiles_TypePicksTheFile()
    {
        ResourceFixture.Write("Ui/icon.png", ResourceFixture.Png(ResourceFixture.QuadrantPixels, 2, 2));
        ResourceFixture.Write("Ui/icon.txt", Encoding.UTF8.GetBytes("icon notes"));

        Assert.IsType<Texture2D>(Engine.Resources.Load<Texture2D>("Ui/icon"));
        Assert.Equal("icon notes", Engine.Resources.Load<TextAsset>("Ui/icon")!.Text);
        // The general type does not single out one of the two files; the image is expected to win
        // over the text.
        Assert.IsType<Texture2D>(Engine.Resources.Load("Ui/icon", typeof(EngineObject)));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("Textures/missing")]
    [InlineData("secret")]
    [InlineData("../secret")]
    [InlineData("Textures/../../secret")]
    [InlineData("./secret")]
    [InlineData("")]
    [InlineData("Textures//secret")]
    public void Load_PathThatIsMissingOrLeavesTheFolder_GivesNull(string path)
    {
        // A file right outside the resource folder, to show that escaping paths are refused, not just unmatched.
        File.WriteAllText(Path.Combine(_host.DataDirectory, "secret.txt"), "outside");
        // Some systems resolve ".." through real folders, so "Textures/../../secret" reaches the
        // outside file only if Textures exists. Without this folder a null result would not show
        // that the path was refused.
        Directory.CreateDirectory(Path.Combine(ResourceFixture.Root, "Textures"));

        Assert.Null(Engine.Resources.Load<TextAsset>(path));
        // Path.Combine drops its first part when the second is an absolute path, so a full path
        // could also lead out of the folder and must be refused.
        Assert.Null(Engine.Resources.Load<TextAsset>(Path.Combine(_host.DataDirectory, "secret")));
    }

    [Fact]
    public void Load_ImageNamedForTextOnly_GivesNull()
    {
        ResourceFixture.Write("only.png", ResourceFixture.Png(ResourceFixture.QuadrantPixels, 2, 2));

        // The name matches, but a .png is not a candidate for text, so the result is null and not
        // the image's bytes read as text.
        Assert.Null(Engine.Resources.Load<TextAsset>("only"));
    }

    [Fact]
    public void Load_CorruptImage_ThrowsNamingTheResource()
    {
        ResourceFixture.Write("Textures/broken.png", Encoding.ASCII.GetBytes("not really a png"));

        // The file exists, so null would be misleading here; the exception carries the path as the
        // caller gave it.
        var error = Assert.Throws<InvalidDataException>(() => Engine.Resources.Load<Texture2D>("Textures/broken"));

        Assert.Contains("Textures/broken", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_UnsupportedType_ThrowsListingTheLoadableTypes()
    {
        // No file named "x" is written, so the type alone must cause the exception, and a missing
        // file must not turn it into null.
        var error = Assert.Throws<ArgumentException>(() => Engine.Resources.Load("x", typeof(Camera)));

        Assert.Contains("Texture2D", error.Message, StringComparison.Ordinal);
        Assert.Contains("SceneObject", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_Twice_GivesTheCachedObjectUntilUnloaded()
    {
        ResourceFixture.Write("note.txt", Encoding.UTF8.GetBytes("one"));
        var first = Engine.Resources.Load<TextAsset>("note")!;

        Assert.Same(first, Engine.Resources.Load<TextAsset>("note"));

        // The cached object is given up here, and the step lets its destruction take effect. The
        // file then gets new content, so "two" proves that the second load read it again; a cached
        // object would still say "one".
        Engine.Resources.Unload(first);
        _host.Step();
        ResourceFixture.Write("note.txt", Encoding.UTF8.GetBytes("two"));
        var second = Engine.Resources.Load<TextAsset>("note")!;

        Assert.False(first.IsAlive);
        Assert.Equal("two", second.Text);
    }

    [Fact]
    public void LoadAsync_Texture_CompletesOnTheMainThreadInALaterFrame()
    {
        ResourceFixture.Write("Textures/bg.png", ResourceFixture.Png(ResourceFixture.QuadrantPixels, 2, 2));
        var mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;

        var request = Engine.Resources.LoadAsync<Texture2D>("Textures/bg");
        // The request cannot be done before the host runs, so a handler added after the call is
        // still in time. It records the thread it is called on, to compare with the test's own.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Assert.False(request.IsDone);
        _host.Run(request.Task);
        var texture = Assert.IsType<Texture2D>(request.Asset);
        Assert.Equal(Rgba32.Red, texture.GetPixel(0, 1));
        Assert.Equal(mainThread, completedOn);
        // A background load fills the same cache that Load reads, so both give one object.
        Assert.Same(texture, Engine.Resources.Load<Texture2D>("Textures/bg"));
    }

    [Fact]
    public void LoadAsync_SeveralRequestsForOnePath_ShareOneAsset()
    {
        ResourceFixture.Write("Data/table.json", Encoding.UTF8.GetBytes("[1,2,3]"));

        var first = Engine.Resources.LoadAsync<TextAsset>("Data/table");
        // The second request starts while the first is still open, so it cannot simply take a
        // finished object from the cache; both must still end with the same one.
        var second = Engine.Resources.LoadAsync<TextAsset>("Data/table");
        _host.Run(Task.WhenAll(first.Task, second.Task));

        Assert.Equal("[1,2,3]", ((TextAsset)first.Asset!).Text);
        Assert.Same(first.Asset, second.Asset);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    public void LoadAsync_MissingOrEscapingPath_CompletesWithNull(string path)
    {
        var request = Engine.Resources.LoadAsync<TextAsset>(path);

        _host.Run(request.Task);

        // A path that finds nothing is a normal end: the task does not fault and nothing is logged
        // as an error.
        Assert.Null(request.Asset);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void LoadAsync_CorruptImage_FaultsTheTaskAndLogsTheResource()
    {
        ResourceFixture.Write("Textures/broken.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);

        var request = Engine.Resources.LoadAsync<Texture2D>("Textures/broken");
        // Waits on IsDone and not on the task, because the task ends faulted and its exception is
        // examined below.
        _host.StepUntilReal(() => request.IsDone, what: "the resource did not load");

        Assert.True(request.Task.IsFaulted);
        // Task.Exception wraps the failure in an AggregateException, so the loader's own error is
        // the inner one.
        var error = Assert.IsType<InvalidDataException>(request.Task.Exception!.InnerException);
        Assert.Contains("Textures/broken", error.Message, StringComparison.Ordinal);
        Assert.Contains(_host.Errors, e => e.Contains("Textures/broken", StringComparison.Ordinal));
        Assert.Null(request.Asset);
    }
}
