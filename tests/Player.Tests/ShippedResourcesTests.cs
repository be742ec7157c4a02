/*
 * Checks the Resources folder in the test's output directory without starting the Player: three
 * fixed files must be there and not empty, and each entry of assetsconfig.json must match a file
 * on disk.
 */
using System.Text.Json;

namespace Lantern.Player.Tests;

/// <summary>What the build ships beside the Player: the packed sample, whole.</summary>
public sealed class ShippedResourcesTests
{
    private const string ListPrefix = "assets/resources/";

    [Fact]
    public void ShippedResources_HoldTheCodePackageAndEveryListedFile()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        Assert.True(Directory.Exists(shipped), "The build left no Resources folder beside the Player: " + shipped);
        // Paths become relative, lower-case and slash-separated to match the form of the list:
        // UI\Icon.PNG turns into ui/icon.png.
        var files = Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(shipped, file).Replace('\\', '/').ToLowerInvariant())
            .ToHashSet();

        foreach (var required in new[] { "app.bytes", "appsignature.txt", "assetsconfig.json" })
        {
            Assert.True(files.Contains(required), "The shipped resources lack " + required + "; they hold: " + string.Join(", ", files));
            Assert.True(new FileInfo(Path.Combine(shipped, required)).Length > 0, required + " is empty.");
        }

        var listed = JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(shipped, "assetsconfig.json")))!;
        Assert.NotEmpty(listed);
        // An entry without the prefix counts as missing, and testing that first keeps the slice in
        // range. For example, assets/resources/ui/icon.png is looked up as ui/icon.png.
        var missing = listed.Where(entry => !entry.StartsWith(ListPrefix, StringComparison.Ordinal) || !files.Contains(entry[ListPrefix.Length..])).ToList();
        Assert.True(missing.Count == 0, "Listed but not shipped: " + string.Join(", ", missing));
    }
}
