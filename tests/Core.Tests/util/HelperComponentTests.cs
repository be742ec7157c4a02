/*
 * Drives two scene components frame by frame: a display that smooths the frame time into a rate,
 * and a script that builds a small mesh when it starts. Each test adds a component to a new
 * SceneObject, advances frames with _host.Step, then reads fields, text or the errors the host
 * collected. Values asserted before the first Step come from creation alone.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class HelperComponentTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FPSDisplay_WhenCreated_IsStyledAndOutlivesSceneLoads()
    {
        var display = new SceneObject("fps").AddComponent<FPSDisplay>();

        Assert.Equal(25f, display.mStyle.FontSize);
        Assert.Equal(new Rgba32(0, 255, 0, 255), display.mStyle.TextColor);
        Assert.Equal(0f, display.deltaTime);

        SceneManager.Register("next", _ => { });
        SceneManager.LoadScene("next");
        _host.Step(2);

        Assert.True(display.IsAlive);
        // Being the same instance shows that the object was kept through the load, not built
        // again.
        Assert.Same(display.SceneObject, SceneObject.Find("fps"));
    }

    [Fact]
    public void FPSDisplay_SmoothsTheFrameTime_AndShowsTheRate()
    {
        var display = new SceneObject("fps").AddComponent<FPSDisplay>();

        _host.Step();
        // Smoothing starts from 0 and moves a tenth of the way to the new frame time, so the first
        // frame gives exactly a tenth.
        Assert.Equal(Time.UnscaledDeltaTime * 0.1f, display.deltaTime, 6);
        var first = display.deltaTime;
        _host.Step();
        Assert.Equal(first + ((Time.UnscaledDeltaTime - first) * 0.1f), display.deltaTime, 6);

        // Each step leaves 0.9 of the error, so after about 200 steps under a billionth remains.
        _host.Step(200);
        Assert.Equal(1f / 60, display.deltaTime, 5);
        Assert.Equal("   60 FPS", display.Text());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void FPSDisplay_TimeScale_PausesItAtZeroAndDoesNotScaleTheRate()
    {
        var display = new SceneObject("fps").AddComponent<FPSDisplay>();
        _host.Step(5);
        var before = display.deltaTime;

        Time.TimeScale = 0;
        _host.Step(5);
        Assert.Equal(before, display.deltaTime);

        Time.TimeScale = 0.5f;
        // At half speed a frame of 1/30 s is 1/60 s of scaled time; a display that read scaled
        // time would show 60.
        _host.FrameStep = 1f / 30;
        _host.Step(200);
        Assert.Equal("   30 FPS", display.Text());
    }

    [Fact]
    public void NewBehaviourScript_OnStart_BuildsTheTestMesh()
    {
        var obj = new SceneObject("mesh");
        var filter = obj.AddComponent<MeshFilter>();
        var script = obj.AddComponent<NewBehaviourScript>();
        // The filter has to be set before the first Step, because the mesh is built during
        // stepping.
        script.meshFilter = filter;
        Assert.Equal(1f, script.point);

        _host.Step(3);

        // Three frames raise point by 0.01 only once, so the work belongs to the start and not to
        // each frame.
        Assert.Equal(1.01f, script.point);
        var mesh = filter.Mesh!;
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1)], mesh.Vertices);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 0)], mesh.Uv);
    }

    [Fact]
    public void NewBehaviourScript_WithoutMeshHolder_ReportsIt()
    {
        var script = new SceneObject("mesh").AddComponent<NewBehaviourScript>();

        _host.Step();

        // The increment happens before the missing filter is reported, and the failure lands in
        // _host.Errors while Step returns normally.
        Assert.Equal(1.01f, script.point);
        Assert.Contains(_host.Errors, e => e.Contains("has no mesh holder", StringComparison.Ordinal));
    }
}
