/*
 * Checks that a UI package gets its textures from a load function supplied by the game, and only
 * once an item's texture is read. Packed writes a tiny source folder and packs it; the tests hand
 * the bytes to LoadResourceAdapter.AddPackage and then read items back by name. Calls to the load
 * function are collected in a list, which shows when it was asked, how often and for which url.
 */
using Lantern.Engine;
using Lantern.Pack;
using Lantern.Testing;
using Lantern.Testing.Files;
using Lantern.Ui;

namespace Core.Tests.script;

public sealed class LoadResourceAdapterTests : IDisposable
{
    private readonly TempFolder _folder = new("ui-adapter");
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>Packs a small source folder (a component showing one image) as the package <paramref name="name"/>.</summary>
    private byte[] Packed(string name)
    {
        // The folder carries the package name, so one test can pack several sources side by side.
        var source = Path.Combine(_folder.Path, name);
        Directory.CreateDirectory(source);
        var icon = new Texture2D(4, 3);
        icon.Fill(Rgba32.Red);
        File.WriteAllBytes(Path.Combine(source, "icon.png"), icon.EncodeToPng());
        File.WriteAllText(Path.Combine(source, "Main.json"), """
            { "width": 64, "height": 32,
              "children": [ { "type": "image", "name": "icon", "width": 4, "height": 3, "properties": { "url": "icon" } } ] }
            """);
        return UiCommand.Pack(source, name).Description;
    }

    [Fact]
    public void AddPackage_PackedSource_ResourcesComeFromTheGameFunctionAndUnloadWithThePackage()
    {
        var calls = new List<LoadResourceAdapter>();
        var loaded = new Texture2D(16, 16);

        var package = LoadResourceAdapter.AddPackage(Packed("Hud"), "UI/", adapter =>
        {
            calls.Add(adapter);
            return loaded;
        });

        Assert.Same(package, UiPackage.GetByName("Hud"));
        Assert.Equal(["Main", "atlas0", "icon"], package.Items.Select(i => i.Name).Order(StringComparer.Ordinal));
        Assert.Equal("icon", Assert.Single(package.GetItem("Main")!.Component!.Children).Properties["url"]);
        Assert.Empty(calls);

        Assert.Same(loaded, package.GetItem("icon")!.Texture);
        Assert.Same(loaded, package.GetItem("atlas0")!.Texture);
        // Two texture reads cost one load, because icon is served from atlas0. The url is the
        // prefix, the package name and the atlas item joined: "UI/" + "Hud" + "_atlas0".
        var call = Assert.Single(calls);
        Assert.Equal(("UI/Hud_atlas0", ".png", typeof(Texture2D), UiDestroyMethod.Unload), (call.url, call.extension, call.type, call.destroyMethod));

        UiPackage.RemovePackage("Hud");
        _host.Step();
        Assert.False(loaded.IsAlive);
    }

    /// <summary>
    /// The load function is shared by the packages, so the later AddPackage replaces it even for
    /// "One", whose texture has not been read yet.
    /// </summary>
    [Fact]
    public void AddPackage_TwoPackagesTwoFunctions_BothLoadThroughTheSecond()
    {
        var heard = new List<string>();
        var first = LoadResourceAdapter.AddPackage(Packed("One"), "", adapter =>
        {
            heard.Add("first " + adapter.url);
            return new Texture2D(1, 1);
        });
        var second = LoadResourceAdapter.AddPackage(Packed("Two"), "", adapter =>
        {
            heard.Add("second " + adapter.url);
            return new Texture2D(1, 1);
        });

        Assert.NotNull(first.GetItem("icon")!.Texture);
        Assert.NotNull(second.GetItem("icon")!.Texture);

        Assert.Equal(["second One_atlas0", "second Two_atlas0"], heard);
    }

    [Fact]
    public void AddPackage_DamagedBytes_ClearErrorAndNothingAdded()
    {
        var bytes = Packed("Hud");
        // Flipping the lowest bit changes the last byte whatever its value, so the damage is
        // certain.
        bytes[^1] ^= 1;

        var e = Assert.Throws<InvalidDataException>(() => LoadResourceAdapter.AddPackage(bytes, "UI/", _ => null));

        Assert.Contains("'Hud'", e.Message, StringComparison.Ordinal);
        Assert.Empty(UiPackage.Packages);
    }
}
