/*
 * Checks how template sources in JSON are packed: faults are reported with file and line, valid
 * sources come out in a normalised form, and component names resolve with or without a game
 * assembly. The constructor compiles the game components of TemplateDelivery into a DLL and builds
 * a type resolver from it. The Pack tests use that resolver, while the Run test passes no assembly
 * and works on a whole source folder.
 */
using Lantern.Engine.Scripting;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

public sealed class TemplateCommandTests : IDisposable
{
    private readonly TempFolder _folder = new("template-pack");
    private readonly ScriptDomain _domain = new();
    private readonly Func<string, Type?> _types;

    public TemplateCommandTests()
    {
        // The DLL has to be on disk before the resolver is built, since the resolver is given only
        // its path.
        var dll = Path.Combine(_folder.Path, "Game.dll");
        File.WriteAllBytes(dll, ScriptCompiler.Compile("Game", TemplateDelivery.GameSource, typeof(Lantern.Engine.Component).Assembly));
        _types = TemplateCommand.TypeResolver(_domain, dll);
    }

    [Theory]
    [InlineData("{\n \"name\": \"A\",\n \"components\": [\n  { \"type\": \"Game.Missing\" } ] }", 4, "Unknown component type \"Game.Missing\"")]
    [InlineData("{\n \"name\": \"A\",\n \"components\": [ { \"type\": \"Game.Gun\", \"fields\": {\n  \"damage\": \"lots\" } } ] }", 4, "type int cannot hold the text \"lots\"")]
    [InlineData("{\n \"name\": \"A\",\n \"components\": [ { \"type\": \"Game.Gun\", \"fields\": {\n  \"damage\": 1.5 } } ] }", 4, "takes a whole number")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Game.Gun\", \"fields\": {\n\n  \"power\": 1 } } ] }", 3, "no public field or settable property \"power\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Game.Turret\", \"fields\": {\n  \"gun\": \"#Nowhere\" } } ] }", 2, "names no object of this template")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Game.Turret\", \"fields\": {\n  \"gun\": \"#\" } } ] }", 2, "which has no component of type")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Game.Turret\", \"fields\": {\n  \"mode\": \"Sleep\" } } ] }", 2, "takes one of Idle, Hunt")]
    [InlineData("{ \"name\": \"A\",\n\n \"children\": [ { \"name\": \"B\" }, ] , }\n}", 4, "Not valid JSON")]
    [InlineData("{ \"name\": \"A\",\n \"colour\": 1 }", 2, "has no key \"colour\"")]
    [InlineData("{ \"name\": \"A\",\n \"components\": [ { \"type\": \"ScriptComponent\" } ] }", 2, "cannot be created")]
    public void Pack_SourceThatDoesNotFit_FailsWithFileAndLine(string source, int line, string message)
    {
        var file = Path.Combine(_folder.Path, "bad.json");
        File.WriteAllText(file, source);

        var error = Assert.Throws<PackException>(() => TemplateCommand.Pack(file, _types));

        Assert.StartsWith(file + ":" + line + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Pack_ValidSource_NormalisedAndRepacksToTheSameBytes()
    {
        var file = Path.Combine(_folder.Path, "turret.json");
        File.WriteAllText(file, TemplateEndToEndTests.Turret(2.5f, 7));

        var packed = TemplateCommand.Pack(file, _types);
        // The packed bytes replace the source, so the second Pack reads its own output; equal
        // results show that packing is stable.
        File.WriteAllBytes(file, packed);
        var repacked = TemplateCommand.Pack(file, _types);

        Assert.Equal(packed, repacked);
        var text = System.Text.Encoding.UTF8.GetString(packed);
        // Line endings are unified first, so the check does not depend on the platform's newline.
        Assert.StartsWith("{\n  \"format\": 1,", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("\"mode\": \"Hunt\"", text, StringComparison.Ordinal);
        // The source holds a // comment, which must not survive packing.
        Assert.DoesNotContain("//", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_WithoutTheGameAssembly_KnowsEngineComponentsOnly()
    {
        var source = Path.Combine(_folder.Path, "src");
        Directory.CreateDirectory(Path.Combine(source, "ui"));
        File.WriteAllText(Path.Combine(source, "ui", "camera.json"), "{ \"name\": \"Eye\", \"components\": [ { \"type\": \"Camera\", \"fields\": { \"Depth\": 2 } } ] }");
        var output = Path.Combine(_folder.Path, "out");

        // With null for the assembly, only engine types are known. The short name Camera still
        // resolves and is written out in full, as asserted below.
        TemplateCommand.Run(source, null, output, TextWriter.Null);
        // This faulty source is added only after the first run, which has to succeed on the folder
        // as it was. Its type stands after one line break, hence gun.json:2 in the error.
        File.WriteAllText(Path.Combine(source, "ui", "gun.json"), "{ \"name\": \"G\",\n \"components\": [ { \"type\": \"Game.Gun\" } ] }");
        var error = Assert.Throws<PackException>(() => TemplateCommand.Run(source, null, output, TextWriter.Null));

        Assert.Contains("\"type\": \"Lantern.Engine.Camera\"", File.ReadAllText(Path.Combine(output, "ui", "camera.template")), StringComparison.Ordinal);
        Assert.Contains("gun.json:2: Unknown component type \"Game.Gun\"", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => _folder.Dispose();
}
