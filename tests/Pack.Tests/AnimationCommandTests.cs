/*
 * Checks the command that packs animation sources, JSON files ending in .anim.json, into clips the
 * engine can play. The main test goes the whole way: it packs a folder, puts the result into a
 * bundle, loads the clip and plays it on an object while a script records the clip's events. The
 * others check that bad or missing sources fail with a PackException.
 */
using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

public sealed class AnimationCommandTests : IDisposable
{
    /// <summary>
    /// The comment inside the JSON is part of the test, as the packer must accept it. The height
    /// goes from 0 to 2 and back within one second, and the event fires at the top.
    /// </summary>
    private const string Bob = """
        {
          // up and down once a second, with a step sound at the top
          "wrapMode": "Loop",
          "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [0.5, 2], [1, 0]] } ],
          "events": [ { "time": 0.5, "function": "Step", "parameter": "top" } ]
        }
        """;

    private readonly TempFolder _folder = new("animation-pack");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Run_SourceFolder_WritesClipsThatPlayFromABundle()
    {
        var source = Path.Combine(_folder.Path, "src");
        Directory.CreateDirectory(Path.Combine(source, "hero"));
        File.WriteAllText(Path.Combine(source, "hero", "bob.anim.json"), Bob);
        // This name lacks the .anim.json ending, so the file must be left out of both the output
        // and the count.
        File.WriteAllText(Path.Combine(source, "notes.json"), "{ \"not\": \"a clip\" }");
        var output = Path.Combine(_folder.Path, "Resources");
        var log = new StringWriter();

        AnimationCommand.Run(source, output, log);

        // The output keeps the source's subfolders and drops just the .json ending.
        Assert.Equal([Path.Combine("hero", "bob.anim")], Directory.GetFiles(output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(output, f)));
        Assert.Contains("Packed 1 animation clip into", log.ToString(), StringComparison.Ordinal);
        var packed = File.ReadAllBytes(Path.Combine(output, "hero", "bob.anim"));
        Assert.Equal(packed, AnimationCommand.Pack(Path.Combine(source, "hero", "bob.anim.json")));

        // Two frames of 0.25 s reach 0.5 s, where the height is 2. Four more reach 1.5 s, so the
        // loop has passed the event a second time.
        using var host = new EngineTestHost(frameStep: 0.25f);
        var bundle = AssetBundle.LoadFromMemory(
            AssetBundleBuilder.Build("assets/resources/hero/bob.anim", [new BundleAsset("assets/resources/hero/bob.anim", "hero/bob.anim", packed)]))!;
        var clip = bundle.LoadAsset<AnimationClip>("bob")!;
        Assert.Equal("bob", clip.Name);
        Assert.Equal(1f, clip.Length);

        var obj = new SceneObject("hero");
        var steps = obj.AddComponent<StepCounter>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = new AnimationController("hero", clip);
        animator.Play("bob");
        host.Step(2);
        Assert.Equal(2f, obj.Transform.LocalPosition.Y);
        host.Step(4);
        Assert.Equal(["top", "top"], steps.Heard);
    }

    [Theory]
    [InlineData("{ \"wrapMode\": \"Sometimes\" }", "\"wrapMode\" is \"Sometimes\"")]
    [InlineData("{ \"curves\": [ { \"property\": \"localPosition.x\", \"keys\": [[0, 1], [-3, 2]] } ] }", "curve 0 (localPosition.x): A key's time must be a finite number of seconds from 0 on, not -3")]
    [InlineData("{ \"curves\": [", "line 1")]
    public void Pack_BadSource_FailsNamingTheFileAndWhere(string text, string expected)
    {
        var file = Path.Combine(_folder.Path, "bad.anim.json");
        File.WriteAllText(file, text);

        var error = Assert.Throws<PackException>(() => AnimationCommand.Pack(file));

        // The message begins with the full path of the source, followed by the place of the
        // mistake.
        Assert.StartsWith(file + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_MissingSource_Fails() =>
        Assert.Throws<PackException>(() => AnimationCommand.Run(Path.Combine(_folder.Path, "nowhere"), _folder.Path, TextWriter.Null));
}

public sealed class StepCounter : ScriptComponent
{
    public List<string> Heard { get; } = [];

    /// <summary>
    /// The event in the clip calls this method by its name and passes its parameter, "top".
    /// Renaming it means changing the JSON as well.
    /// </summary>
    public void Step(string where) => Heard.Add(where);
}
