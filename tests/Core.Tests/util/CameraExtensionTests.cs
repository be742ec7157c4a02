using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class CameraExtensionTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    // Headless, the view is 1280 x 720: half a height of 5 units makes the view 17.78 x 10 units.
    private static Camera CameraAt(Vector3 position, Quaternion? rotation = null)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation ?? Quaternion.Identity;
        return camera;
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(8.8, 4.9, 0, true)]
    [InlineData(0, 5, 0, true)] // the top edge is in view
    [InlineData(-8.8888, -5, 3, true)] // the bottom-left corner too
    [InlineData(9, 0, 0, false)]
    [InlineData(0, -5.1, 0, false)]
    [InlineData(0, 0, -20, false)] // behind the camera
    [InlineData(1, 1, -10, false)] // on the camera's plane
    [InlineData(0, 0, -10, false)] // at the camera
    public void IsInView_CameraLookingAlongZ(float x, float y, float z, bool expected)
    {
        var camera = CameraAt(new Vector3(0, 0, -10));

        Assert.Equal(expected, camera.IsInView(new Vector3(x, y, z)));
    }

    [Fact]
    public void IsInView_TurnedCamera_SeesWhatIsInFrontOfItsOwnAxis()
    {
        var camera = CameraAt(new Vector3(0, 0, -10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

        Assert.False(camera.IsInView(Vector3.Zero));
        Assert.True(camera.IsInView(new Vector3(0, 0, -20)));
        Assert.Throws<ArgumentNullException>(() => CameraExtension.IsInView(null!, Vector3.Zero));
    }
}
