using Lantern.Engine;
using Lantern.Engine.Scripting;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

/// <summary>
/// A fresh engine with game code loaded, whose templates are packed by the pack tool into the shipped
/// resources and, changed, into an update's bundles installed as a download would leave them.
/// </summary>
internal sealed class TemplateDelivery : IDisposable
{
    public const string Version = "1.0.2";

    /// <summary>Game components a template can carry: values of several types and references into the tree.</summary>
    public const string GameSource = """
        using Lantern.Engine;
        using System.Collections.Generic;
        namespace Game
        {
            public enum Mode { Idle, Hunt }
            public class Turret : ScriptComponent
            {
                public float speed;
                public string label = "";
                public Mode mode;
                public int[] ammo = new int[0];
                public List<string> notes = new List<string>();
                public Transform muzzle;
                public Gun gun;
                public SceneObject self;
                public bool awoke;
                protected override void Awake() => awoke = true;
            }
            public class Gun : ScriptComponent
            {
                public int damage;
                public Turret owner;
            }
        }
        """;

    private readonly TempFolder _folder = new("templates");

    public TemplateDelivery()
    {
        var image = ScriptCompiler.Compile("Game", GameSource, typeof(Component).Assembly);
        File.WriteAllBytes(AssemblyPath, image);
        Host = new EngineTestHost();
        Domain = new ScriptDomain();
        Domain.LoadAssembly(new MemoryStream(image));
    }

    public EngineTestHost Host { get; }

    /// <summary>The game code of the running engine, which the loaded templates' components come from.</summary>
    public ScriptDomain Domain { get; }

    public string AssemblyPath => Path.Combine(_folder.Path, "Game.dll");

    public static string ShippedFolder => Platform.ResourcePath;

    /// <summary>Packs <paramref name="source"/> into the shipped resources as Templates/NAME.template and loads it through the loader.</summary>
    public SceneObject Shipped(string name, string source)
    {
        PackInto(ShippedFolder, name, source);
        ResourcesCommand.Run(ShippedFolder, Version, "2024-01-01", TextWriter.Null);
        Loader.Init();
        return Loader.LoadAsset<SceneObject>(name) ?? throw new InvalidOperationException("The shipped template " + name + " did not load.");
    }

    /// <summary>
    /// Ships <paramref name="shippedSource"/>, then brings <paramref name="updatedSource"/> of the same
    /// template in an update bundle; returns the template the loader serves afterwards.
    /// </summary>
    public SceneObject Delivered(string name, string shippedSource, string updatedSource)
    {
        Shipped(name, shippedSource);
        var updated = Path.Combine(_folder.Path, "updated");
        CopyFolder(ShippedFolder, updated);
        PackInto(updated, name, updatedSource);
        var output = Path.Combine(_folder.Path, "update");
        UpdateCommand.Run(updated, Version, output, 0, ShippedFolder, new PackProgress(TextWriter.Null, interactive: false));
        Install(Path.Combine(output, "Android"));
        Loader.Init();
        return Loader.LoadAsset<SceneObject>(name) ?? throw new InvalidOperationException("The delivered template " + name + " did not load.");
    }

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }

    private void PackInto(string resources, string name, string source)
    {
        var sourceFile = Path.Combine(_folder.Path, "source", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(sourceFile)!);
        File.WriteAllText(sourceFile, source);
        TemplateCommand.Run(sourceFile, AssemblyPath, Path.Combine(resources, "Templates"), TextWriter.Null);
    }

    /// <summary>What a finished download leaves: every catalogued file under the hot-update directory, and the catalogue.</summary>
    private static void Install(string android)
    {
        var catalogueName = "Update-" + Version + ".json";
        var catalogue = JsonMapper.ToObject<UpdateConfig>(File.ReadAllText(Path.Combine(android, catalogueName)))!;
        foreach (var file in catalogue.files)
        {
            var target = Loader.rootPath + file.path;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(android, file.path!), target, overwrite: true);
        }

        File.Copy(Path.Combine(android, catalogueName), Downloader.GetUpdateJsonFullName(), overwrite: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
