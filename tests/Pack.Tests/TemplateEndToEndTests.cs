/*
 * Follows a template from JSON source through packing and the loader to live clones, both as
 * shipped and as replaced by an update. TemplateDelivery does the packing and installing and
 * returns the template the loader serves; the tests then clone it directly or through the pool.
 * The clones must keep their field values, and references into the tree must lead to the clone's
 * own objects. Because the game components are compiled at run time, the Component and Field
 * helpers reach them by type name and reflection.
 */
using System.Reflection;
using Lantern.Engine;

namespace Lantern.Pack.Tests;

public sealed class TemplateEndToEndTests : IDisposable
{
    private readonly TemplateDelivery _delivery = new();

    /// <summary>
    /// SPEED and DAMAGE are replaced case-sensitively, so the keys "speed" and "damage" stay as
    /// they are: Turret(2.5f, 7) gives "speed": 2.5 and "damage": 7. The invariant culture keeps
    /// the decimal point, since a comma would break the JSON. References start at the root: "#" is
    /// the turret itself, "#Barrel/Muzzle" a descendant.
    /// </summary>
    public static string Turret(float speed, int damage) => """
        {
          // a turret with a gun on its barrel
          "name": "Turret",
          "components": [
            { "type": "Game.Turret", "fields": {
                "speed": SPEED, "label": "north", "mode": "Hunt", "ammo": [3, 2, 1], "notes": ["a"],
                "muzzle": "#Barrel/Muzzle", "gun": "#Barrel", "self": "#" } }
          ],
          "children": [
            { "name": "Barrel", "position": [0, 1, 0],
              "components": [ { "type": "Game.Gun", "fields": { "damage": DAMAGE, "owner": "#" } } ],
              "children": [ { "name": "Muzzle", "position": [0, 0, 2] } ] }
          ]
        }
        """.Replace("SPEED", speed.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("DAMAGE", damage.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void ShippedTemplate_LoadedThroughLoaderAndCloned_KeepsValuesAndPointsIntoTheClone()
    {
        var template = _delivery.Shipped("turret", Turret(2.5f, 7));

        AssertClonesFaithfully(template, speed: 2.5f, damage: 7);
    }

    [Fact]
    public void DeliveredTemplate_ServedFromItsBundleAndCloned_KeepsValuesAndPointsIntoTheClone()
    {
        // The update changes both numbers, so 9 and 40 can come only from the delivered version,
        // not from the shipped one.
        var template = _delivery.Delivered("turret", Turret(2.5f, 7), Turret(9f, 40));

        Assert.Contains(Loader.assetBundleMap.Keys, key => key.EndsWith("templates/turret.template", StringComparison.Ordinal));
        AssertClonesFaithfully(template, speed: 9f, damage: 40);
        Assert.Empty(AssetBundle.LoadedBundles);
        // No bundle is loaded any more at this point, yet an asynchronous load must still give the
        // updated damage of 40.
        var again = _delivery.Host.Run(Loader.LoadAssetAsync<SceneObject>("turret"))!;
        Assert.Equal(40, Field<int>(again.Transform.Find("Barrel")!.SceneObject, "Game.Gun", "damage"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Template_LoadedThroughLoaderByThePool_HandsOutClonesThatKeepTheirValues(bool delivered)
    {
        var template = delivered
            ? _delivery.Delivered("turret", Turret(2.5f, 7), Turret(9f, 40))
            : _delivery.Shipped("turret", Turret(2.5f, 7));
        var (speed, damage) = delivered ? (9f, 40) : (2.5f, 7);
        var loads = 0;
        // The pool gets its templates through this callback, so the counter shows how often it had
        // to ask for one.
        PoolerManager.OnLoad((path, extension) =>
        {
            loads++;
            return Loader.LoadAsset<SceneObject>(path, extension);
        });

        var first = PoolerManager.Get("turret")!;
        var second = PoolerManager.Get("turret")!;
        PoolerManager.Set(first);
        var reused = PoolerManager.Get("turret")!;

        Assert.NotSame(template, first);
        Assert.NotSame(first, second);
        Assert.Same(first, reused);
        // The first two Gets find no spare object and load once each. Set then returns the first
        // clone, and the third Get hands it out again without a load, so the count stays at 2.
        Assert.Equal(2, loads);
        // One clone has been through the pool and one has not; both must be active and hold the
        // template's values.
        foreach (var clone in new[] { reused, second })
        {
            var barrel = clone.Transform.Find("Barrel")!;
            Assert.True(clone.ActiveSelf);
            // The name is the one asked for, in lower case, not the "Turret" written in the
            // template.
            Assert.Equal("turret", clone.Name);
            Assert.Equal(speed, Field<float>(clone, "Game.Turret", "speed"));
            Assert.Equal(damage, Field<int>(barrel.SceneObject, "Game.Gun", "damage"));
            Assert.Same(Component(clone, "Game.Turret"), Field<Component>(barrel.SceneObject, "Game.Gun", "owner"));
        }
    }

    public void Dispose() => _delivery.Dispose();

    private static void AssertClonesFaithfully(SceneObject template, float speed, int damage)
    {
        // Two clones are made so that a change to one can be checked against the other and the
        // template.
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);

        foreach (var clone in new[] { first, second })
        {
            var barrel = clone.Transform.Find("Barrel")!;
            Assert.Equal(speed, Field<float>(clone, "Game.Turret", "speed"));
            Assert.Equal("north", Field<string>(clone, "Game.Turret", "label"));
            // The enum type exists only in the compiled game code, so the value is read as an
            // object and compared by name.
            Assert.Equal("Hunt", Field<object>(clone, "Game.Turret", "mode").ToString());
            Assert.Equal([3, 2, 1], Field<int[]>(clone, "Game.Turret", "ammo"));
            Assert.Equal(damage, Field<int>(barrel.SceneObject, "Game.Gun", "damage"));
            Assert.Same(barrel.Find("Muzzle"), Field<Transform>(clone, "Game.Turret", "muzzle"));
            Assert.Same(Component(barrel.SceneObject, "Game.Gun"), Field<Component>(clone, "Game.Turret", "gun"));
            Assert.Same(Component(clone, "Game.Turret"), Field<Component>(barrel.SceneObject, "Game.Gun", "owner"));
            Assert.Same(clone, Field<SceneObject>(clone, "Game.Turret", "self"));
            // Position adds up along the parents: the barrel's (0, 1, 0) and the muzzle's (0, 0,
            // 2) give (0, 1, 2).
            Assert.Equal(new System.Numerics.Vector3(0, 1, 2), barrel.Find("Muzzle")!.Position);
            Assert.True(Field<bool>(clone, "Game.Turret", "awoke"));
        }

        // Copies own their lists, and the template itself never runs.
        Field<int[]>(first, "Game.Turret", "ammo")[0] = 99;
        Assert.Equal(3, Field<int[]>(second, "Game.Turret", "ammo")[0]);
        Assert.Equal(3, Field<int[]>(template, "Game.Turret", "ammo")[0]);
        Assert.NotSame(Field<List<string>>(first, "Game.Turret", "notes"), Field<List<string>>(template, "Game.Turret", "notes"));
        Assert.False(Field<bool>(template, "Game.Turret", "awoke"));
        // Fails only if the search returns the template itself; finding a clone or nothing gives
        // null.
        Assert.Null(SceneObject.Find("Turret") is { } found && ReferenceEquals(found, template) ? found : null);
    }

    /// <summary>
    /// Single throws unless exactly one component has this full type name, so a missing or doubled
    /// component fails the test here.
    /// </summary>
    private static Component Component(SceneObject owner, string typeName) =>
        owner.GetComponents<Component>().Single(c => c.GetType().FullName == typeName);

    /// <summary>
    /// The cast unboxes, so T must be the field's exact type for values: reading the float speed as
    /// an int throws. Only public instance fields are found.
    /// </summary>
    private static T Field<T>(SceneObject owner, string typeName, string field)
    {
        var component = Component(owner, typeName);
        return (T)component.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component)!;
    }
}
