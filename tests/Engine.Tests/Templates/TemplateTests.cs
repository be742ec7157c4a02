/*
 * Checks that a JSON template becomes a tree of scene objects, loaded either as a resource or from
 * an asset bundle, and that bad templates are refused with an error saying where. The first two
 * tests share one JSON tree: they store or pack it, load it as a SceneObject, instantiate that and
 * inspect the copy. The other tests feed in broken sources and read the message of the
 * InvalidDataException. xUnit constructs the class anew for each test, so each gets its own engine
 * host.
 */
using System.Text;
using Lantern.Engine.Tests.Resources;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// One component type is given by its short name and the other with its namespace, so both
    /// spellings must resolve. The child is inactive and its camera disabled, which shows that both
    /// flags are read.
    /// </summary>
    private const string Sprite = """
        {
          "name": "Card", "tag": "Card", "layer": 3, "scale": [2, 2, 1],
          "components": [ { "type": "SpriteRenderer", "fields": { "Color": [10, 20, 30], "SortingOrder": 4 } } ],
          "children": [
            { "name": "Eye", "active": false, "rotation": [0, 90, 0],
              "components": [ { "type": "Lantern.Engine.Camera", "fields": { "Depth": 5, "Enabled": false } } ] }
          ]
        }
        """;

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Load_TemplateResource_TreeOutsideTheSceneCopiedIntoIt()
    {
        ResourceFixture.Write("Cards/card.template", Encoding.UTF8.GetBytes(Sprite));

        var template = Engine.Resources.Load<SceneObject>("Cards/card")!;
        // Switching the template on must not make it active in the hierarchy, because it stands
        // outside the scene; its copy is inside and is active.
        template.SetActive(true);
        var copy = EngineObject.Instantiate(template);

        Assert.False(template.ActiveInHierarchy);
        Assert.DoesNotContain(template, SceneManager.ActiveScene.GetRootObjects());
        Assert.Contains(copy, SceneManager.ActiveScene.GetRootObjects());
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(("Card", "Card", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), copy.Transform.LocalScale);
        var sprite = copy.GetComponent<SpriteRenderer>()!;
        Assert.Equal((new Rgba32(10, 20, 30), 4), (sprite.Color, sprite.SortingOrder));
        var eye = copy.Transform.Find("Eye")!.SceneObject;
        Assert.False(eye.ActiveSelf);
        var camera = eye.GetComponent<Camera>()!;
        Assert.Equal((5f, false), (camera.Depth, camera.Enabled));
        Assert.Equal(90f, eye.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void LoadAsset_TemplateInBundle_GivesTheSameTreeAsTheResource()
    {
        var bundle = AssetBundle.LoadFromMemory(AssetBundleBuilder.Build("cards", [new BundleAsset("card.template", "card.template", Encoding.UTF8.GetBytes(Sprite))]))!;

        var template = bundle.LoadAsset<SceneObject>("card")!;
        // The bundle goes before the copy is made, so the template must outlive the bundle it came
        // from.
        bundle.Unload(false);
        var copy = EngineObject.Instantiate(template);

        Assert.True(template.IsAlive);
        Assert.Equal(4, copy.GetComponent<SpriteRenderer>()!.SortingOrder);
        // The same bytes under a .txt name give null, so the file ending and not the content makes
        // an asset a template.
        Assert.Null(AssetBundle.LoadFromMemory(AssetBundleBuilder.Build("cards", [new BundleAsset("card.txt", "card.txt", Encoding.UTF8.GetBytes(Sprite))]))!.LoadAsset<SceneObject>("card"));
    }

    [Theory]
    [InlineData("{ \"name\": \"A\",\n \"components\": [ { \"type\": \"Nobody.Knows\" } ] }", "line 2: Unknown component type \"Nobody.Knows\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Camera\", \"fields\": {\n\"Depth\": \"far\" } } ] }", "line 2: The field \"Depth\"")]
    [InlineData("{ \"name\": \"A\",\n\"format\": 2 }", "line 2: This engine reads templates of format 1")]
    [InlineData("[1, 2]", "line 1: A template is one JSON object")]
    public void Load_TemplateThatDoesNotFit_ErrorNamesTemplateAndLine(string source, string message)
    {
        ResourceFixture.Write("bad.template", Encoding.UTF8.GetBytes(source));

        var error = Assert.Throws<InvalidDataException>(() => Engine.Resources.Load<SceneObject>("bad"));

        Assert.Contains("bad", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Build_TemplateWithBrokenJson_IsRefusedWhereItIsMade()
    {
        // The JSON stops after the colon, and Build itself must throw, before there is any bundle
        // to load.
        var error = Assert.Throws<InvalidDataException>(() =>
            AssetBundleBuilder.Build("b", [new BundleAsset("x.template", "x.template", "{ \"name\": "u8.ToArray())]));

        Assert.Contains("x.template", error.Message, StringComparison.Ordinal);
    }
}
