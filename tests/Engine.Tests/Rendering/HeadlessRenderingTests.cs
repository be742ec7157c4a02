/*
 * Checks how the rendering API behaves when the host has no window. Features that need one, such
 * as screen capture and text measuring, must throw with a message that says so, while callback
 * order, camera and renderer lists and coordinate maths must still work. Scene tests create
 * components, advance frames through the host and then inspect shared lists such as
 * Camera.AllCameras and RenderRegistry.Renderers. The font tests only feed text or hand-built
 * bytes to the parsing code.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Rendering;

public sealed class HeadlessRenderingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host, and
    /// Dispose ends it before the next test in the class starts.
    /// </summary>
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ScreenCapture_Headless_ThrowsSayingThereIsNoWindow()
    {
        var toTexture = Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureToTexture());
        var toFile = Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureToFile("shot.png"));

        Assert.Contains("headless", toTexture.Message, StringComparison.Ordinal);
        Assert.Contains("headless", toFile.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GuiLabel_OutsideOnGui_Throws()
    {
        // The call comes straight from the test body, so no OnGui callback is running and the
        // label must be refused.
        var error = Assert.Throws<InvalidOperationException>(() => Gui.Label(0, 0, "text"));

        Assert.Contains("OnGui", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OnGui_Headless_RunsEachFrameAfterLateUpdateAndLabelsDrawNothing()
    {
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();

        _host.Step(3);

        // Three frames give three pairs, which fixes both the order within a frame and one OnGui
        // call per frame.
        Assert.Equal(["late", "gui", "late", "gui", "late", "gui"], probe.Calls);
        Assert.Empty(_host.Errors);
        // The probe catches the measuring error itself, so it shows up here while the host's error
        // list stays empty.
        Assert.Contains("needs a window", probe.MeasureError, StringComparison.Ordinal);
    }

    [Fact]
    public void Cameras_Headless_AreListedByDepthWhileEnabled()
    {
        var back = new SceneObject("back").AddComponent<Camera>();
        var front = new SceneObject("front").AddComponent<Camera>();
        // The depths run against creation order: front is made second, but -1 sorts before 5, so
        // it leads the list and becomes Main.
        back.Depth = 5;
        front.Depth = -1;

        Assert.Equal([front, back], Camera.AllCameras);
        Assert.Same(front, Camera.Main);

        // A disabled camera no longer counts for Main, which passes to the next depth without a
        // frame having to run.
        front.Enabled = false;
        Assert.Same(back, Camera.Main);

        // Destruction takes effect during the step. With front still disabled, no camera is left
        // and Main becomes null.
        EngineObject.Destroy(back.SceneObject);
        _host.Step();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Renderers_Headless_RegisterWhileEnabledInSortingOrder()
    {
        var texture = new Texture2D(4, 4);
        var top = new SceneObject("top").AddComponent<SpriteRenderer>();
        var bottom = new SceneObject("bottom").AddComponent<SpriteRenderer>();
        var label = new SceneObject("label").AddComponent<TextRenderer>();
        top.Texture = texture;
        top.SortingOrder = 10;
        bottom.Texture = texture;
        label.Text = "分数: 10";

        // Only top has a sorting order set, 10, so it comes last although it was created first.
        // The other two tie and stay in creation order.
        Assert.Equal([bottom, label, top], RenderRegistry.Renderers);

        // This deactivates the whole object, not the component, and the renderer must still leave
        // the list at once.
        label.SceneObject.SetActive(false);
        Assert.Equal([bottom, top], RenderRegistry.Renderers);
        Assert.False(label.IsVisible);

        _host.Step(3);
        // The size comes from the 4x4 texture, at one unit per pixel.
        Assert.Equal(new Vector2(4, 4), top.Size);
    }

    [Fact]
    public void Camera_DefaultSize_MakesOneUnitOnePixel()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(100, 50, 0);

        // The orthographic size is half the visible height: 2 * 360 = 720 units over a surface 720
        // pixels high gives one pixel per unit.
        Assert.Equal(360, camera.OrthographicSize);
        Assert.Equal(1, camera.PixelsPerUnit);
        // The camera's position maps to the screen centre (640, 360). The point lies 10 right of
        // it and 20 below, so it lands on (650, 340), with y growing upwards.
        Assert.Equal(new Vector3(640 + 10, 360 - 20, 0), camera.WorldToScreenPoint(new Vector3(110, 30, 0)));
        // The inverse of the mapping above, compared to three decimals because it goes through
        // floating-point division.
        var world = camera.ScreenToWorldPoint(new Vector3(650, 340, 0));
        Assert.Equal(110, world.X, 3);
        Assert.Equal(30, world.Y, 3);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), camera.WorldToViewportPoint(camera.Transform.Position));
    }

    /// <summary>
    /// The input has three lines: font path, face index and languages split by "|". A blank index
    /// counts as face 0, and a list without a Chinese entry such as zh-cn is rejected.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/x.ttc\n2\nen|zh-cn|zh-sg", true, 2)]
    [InlineData("/usr/share/fonts/x.ttc\n\nzh-cn", true, 0)]
    [InlineData("/usr/share/fonts/x.ttc\n0\nen|de|fr", false, 0)]
    [InlineData("", false, 0)]
    public void FontLocator_Parse_AcceptsOnlyFontsThatListChinese(string output, bool found, int face)
    {
        // The path in the test data need not exist on the machine, so a one-byte file is created
        // and its path is swapped into the output. Parse does not need the contents to be a real
        // font.
        var file = Path.Combine(_host.DataDirectory, "x.ttc");
        File.WriteAllBytes(file, [0]);

        var source = FontLocator.Parse(output.Replace("/usr/share/fonts/x.ttc", file, StringComparison.Ordinal));

        Assert.Equal(found, source is not null);
        if (source is not null)
        {
            Assert.Equal(file, source.File);
            Assert.Equal(face, source.FaceIndex);
        }
    }

    [Fact]
    public void FontCollection_ExtractFace_RebuildsThatFaceWithItsOwnTables()
    {
        // Two faces, each with one table; the second face's table comes first in the file.
        byte[] tableA = [1, 2, 3, 4, 5];
        // Layout of the bytes built below: a 12-byte header and two 4-byte offsets end at 20, and
        // each face directory takes 28 bytes, so they start at 20 and 48 and end at 76. Table A
        // fills 76 to 80, three padding bytes follow, and table B starts at 84. Changing a table's
        // length means recomputing these offsets.
        byte[] tableB = [9, 8, 7];
        var collection = new List<byte>();
        collection.AddRange("ttcf"u8.ToArray());
        collection.AddRange(BigEndian(0x00010000));
        collection.AddRange(BigEndian(2));
        collection.AddRange(BigEndian(20));
        collection.AddRange(BigEndian(48));
        collection.AddRange(FaceDirectory(tag: "aaaa", offset: 76, length: tableA.Length));
        collection.AddRange(FaceDirectory(tag: "bbbb", offset: 84, length: tableB.Length));
        collection.AddRange(tableA);
        collection.AddRange(new byte[3]);
        collection.AddRange(tableB);

        var face = FontCollection.ExtractFace(collection.ToArray(), 1);

        Assert.False(FontCollection.IsCollection(face));
        // The extracted face has a 12-byte header, so its first table record starts at 12 with the
        // tag. The checksum is at 16 and the offset at 20.
        Assert.Equal("bbbb"u8.ToArray(), face[12..16]);
        // The offset is read from the new file and not assumed to be 84, because it must point
        // into the extracted bytes.
        var offset = (face[20] << 24) | (face[21] << 16) | (face[22] << 8) | face[23];
        Assert.Equal(tableB, face[offset..(offset + 3)]);
        // Face indexes start at zero, so with two faces index 2 is the first one out of range.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(collection.ToArray(), 2));
    }

    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    /// <summary>
    /// Builds a 12-byte header announcing one table, then a 16-byte record of tag, zero checksum,
    /// offset and length. The offset counts from the start of the whole collection, not from this
    /// directory.
    /// </summary>
    private static IEnumerable<byte> FaceDirectory(string tag, int offset, int length) =>
        BigEndian(0x00010000).Concat(new byte[] { 0, 1, 0, 16, 0, 0, 0, 0 })
            .Concat(System.Text.Encoding.ASCII.GetBytes(tag)).Concat(BigEndian(0)).Concat(BigEndian(offset)).Concat(BigEndian(length));

    private sealed class GuiProbe : ScriptComponent
    {
        public List<string> Calls { get; } = [];

        public string MeasureError { get; private set; } = string.Empty;

        protected override void LateUpdate() => Calls.Add("late");

        protected override void OnGui()
        {
            // The label is drawn before "gui" is recorded, so if it threw, the entry would be
            // missing from Calls.
            Gui.Label(0, 0, "分数 score");
            Calls.Add("gui");
            try
            {
                Gui.MeasureText("score");
            }
            catch (InvalidOperationException e)
            {
                MeasureError = e.Message;
            }
        }
    }
}
