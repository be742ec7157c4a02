/*
 * Checks which sprite EventSystem.Raycast finds under a screen point, and what the hit reports.
 * Tests place cameras and sprites with PointerFixture and mostly ask through Under, which turns
 * world coordinates into a screen point for a default camera. No test steps the host: each raycast
 * must see the scene as it stands, including changes made just before it.
 */
using System.Numerics;
using Lantern.Testing;
using static Lantern.Engine.Tests.Input.PointerFixture;

namespace Lantern.Engine.Tests.Input;

public sealed class SpriteRaycasterTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Topmost_IsTheHighestSortingOrderThenTheLastDrawn()
    {
        AddCamera();
        // Added before the low sprite, so it can win only by its sorting order. The pair at x =
        // 300 has equal orders, and there the one added later wins.
        var high = AddSprite("high", 0, 0, sortingOrder: 5);
        AddSprite("low", 0, 0, sortingOrder: -5);
        var first = AddSprite("first", 300, 0);
        var second = AddSprite("second", 300, 0);

        Assert.Same(high.SceneObject, Under(0, 0));
        Assert.Same(second.SceneObject, Under(300, 0));

        second.Enabled = false;
        Assert.Same(first.SceneObject, Under(300, 0));
        first.SceneObject.SetActive(false);
        Assert.Null(Under(300, 0));
    }

    /// <summary>
    /// The sprite is 100 units wide, so its edges lie 50 from the centre. Turned by 45 degrees, its
    /// corners reach about 70.7 along the axes: (60, 0) is inside, while (45, 45) is outside
    /// because 45 + 45 exceeds 70.7. Scaled by (2, 0.5), the half sizes become 100 and 25. A zero
    /// scale leaves no area to hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 49f, 49f, true)]
    [InlineData(0f, 1f, 1f, 51f, 0f, false)]
    [InlineData(45f, 1f, 1f, 45f, 45f, false)] // the corner of the unturned square lies outside the turned one
    [InlineData(45f, 1f, 1f, 60f, 0f, true)] // but its diagonal reaches past the unturned edge
    [InlineData(0f, 2f, 0.5f, 99f, 24f, true)]
    [InlineData(0f, 2f, 0.5f, 99f, 26f, false)]
    [InlineData(0f, -1f, 1f, -49f, 0f, true)] // a mirrored sprite is hit where it is drawn
    [InlineData(0f, 0f, 1f, 0f, 0f, false)]
    public void Rectangle_FollowsPositionScaleAndTurn(float degrees, float scaleX, float scaleY, float x, float y, bool hit)
    {
        AddCamera();
        var sprite = AddSprite("sprite", 0, 0);
        sprite.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        sprite.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);

        Assert.Equal(hit, Under(x, y) is not null);
    }

    [Fact]
    public void Cameras_TheLastDrawnIsAskedFirst_AndOnlyLayersItSees()
    {
        var back = AddCamera();
        var front = AddCamera();
        front.Depth = 1;
        front.Transform.Position = new Vector3(1000, 0, 0);
        front.CullingMask = 1 << 3;
        var seenByBack = AddSprite("seen by back", 0, 0);
        var seenByFront = AddSprite("seen by front", 1000, 0);
        seenByFront.SceneObject.Layer = 3;

        // The centre of the screen is world x = 1000 for the front camera and x = 0 for the back
        // one, so the same point finds a different sprite through each.
        Assert.Same(seenByFront.SceneObject, Under(0, 0));
        front.Enabled = false;
        Assert.Same(seenByBack.SceneObject, Under(0, 0));
        // The back camera now sees only layer 3. Its own sprite is not on that layer, and the
        // sprite that is lies 1000 units away from the point.
        back.CullingMask = 1 << 3;
        Assert.Null(Under(0, 0));
    }

    [Fact]
    public void Hit_GivesTheWorldPointOnTheSpriteAndItsDistanceAlongTheView()
    {
        var camera = AddCamera();
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Half the view height is 180 units for 360 pixels, so 100 pixels right of the centre is
        // world x = 50. The distance runs from the camera at z = -10 to the sprite at z = 5, which
        // is 15.
        camera.OrthographicSize = 180; // two pixels a unit
        var sprite = AddSprite("sprite", 50, 0);
        sprite.Transform.Position = new Vector3(50, 0, 5);

        var hit = EventSystem.Raycast(Screen(100, 0));

        Assert.Same(sprite.SceneObject, hit.SceneObject);
        Assert.True(Vector3.Distance(new Vector3(50, 0, 5), hit.WorldPoint) < 1e-3f, "hit at " + hit.WorldPoint);
        Assert.Equal(15, hit.Distance, 3);
    }

    [Fact]
    public void NoCamera_HitsNothing()
    {
        AddSprite("sprite", 0, 0);

        Assert.False(EventSystem.Raycast(Screen(0, 0)).IsHit);
    }

    [Fact]
    public void Camera_DrawingIntoARenderTarget_IsNotOnTheScreenAndHitsNothing()
    {
        var offScreen = AddCamera();
        offScreen.TargetTexture = new RenderTexture(64, 64);
        var sprite = AddSprite("sprite", 0, 0);
        Assert.Null(Under(0, 0));

        offScreen.TargetTexture = null;
        Assert.Same(sprite.SceneObject, Under(0, 0));
    }

    /// <summary>
    /// Gives null when nothing is hit. The coordinates are true world positions only for a default
    /// camera at the origin; with a moved camera they merely pick a screen point.
    /// </summary>
    private static SceneObject? Under(float worldX, float worldY) => EventSystem.Raycast(Screen(worldX, worldY)).SceneObject;
}
