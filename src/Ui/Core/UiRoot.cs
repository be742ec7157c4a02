using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Ui;

/// <summary>
/// The top of the UI tree, one per process. It lays the design resolution (720x1280 unless set) over the
/// window fitted by height, as the cameras fit the scene: one design pixel is <see cref="ContentScale"/> screen
/// pixels, the root is <see cref="DesignHeight"/> tall and as wide as the window shows, so relations to it
/// keep elements at the window's edges. It draws after the scene's cameras, every frame; headless it walks
/// the same tree and lays it out without drawing.
/// </summary>
public sealed partial class UiRoot : UiComponent
{
    public const int DefaultDesignWidth = 720;
    public const int DefaultDesignHeight = 1280;

    private static UiRoot? _instance;

    private readonly UiDrawContext _context = new();
    private readonly List<RectangleF> _clips = [];
    private readonly UiInput _input;
    private SceneObject? _receiver;

    private UiRoot()
    {
        Name = "UiRoot";
        _input = new UiInput(this);
        UpdateScreenSize();
    }

    static UiRoot() => ProcessState.RegisterReset(typeof(UiRoot), static () => _instance = null);

    /// <summary>The process's UI root, made with the engine's render pass and raycaster on first use.</summary>
    public static UiRoot Instance
    {
        get
        {
            if (_instance is not null)
            {
                return _instance;
            }

            if (!GameEngine.IsStarted)
            {
                throw new InvalidOperationException("The UI root needs a started engine: call GameEngine.Start first.");
            }

            var root = new UiRoot();
            _instance = root;
            RenderPasses.Add(root.RenderPass);
            EventSystem.AddRaycaster(root._input);
            FramePasses.Add(root.FocusPass);
            return root;
        }
    }

    public float DesignWidth { get; private set; } = DefaultDesignWidth;

    public float DesignHeight { get; private set; } = DefaultDesignHeight;

    /// <summary>
    /// Draw calls the UI sent in the last frame drawn: one per run of one texture, and one more each time raylib's
    /// vertex buffer fills in a run; what is drawn is sent at each change of the clip rectangle. 0 headless.
    /// </summary>
    public int DrawCalls => _context.DrawCalls;

    /// <summary>Screen pixels per design pixel.</summary>
    public float ContentScale { get; private set; } = 1;

    /// <summary>Sets the design resolution the game's layouts are made for.</summary>
    public void SetDesignResolution(float width, float height)
    {
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The design resolution must be positive and finite, got " + width + "x" + height + ".");
        }

        DesignWidth = width;
        DesignHeight = height;
        UpdateScreenSize();
    }

    /// <summary>A screen point (pixels, origin bottom left, as the engine's input gives it) on the root (design pixels, y down).</summary>
    public Vector2 ScreenToRoot(Vector2 screen) => new(screen.X / ContentScale, (RenderPasses.SurfaceHeight - screen.Y) / ContentScale);

    /// <summary>A point on the root in screen pixels, origin bottom left.</summary>
    public Vector2 RootToScreen(Vector2 root) => new(root.X * ContentScale, RenderPasses.SurfaceHeight - (root.Y * ContentScale));

    /// <summary>The topmost visible, touchable element under a point on the root, clipping respected; null when none.</summary>
    public UiObject? HitTest(Vector2 rootPoint) => HitChildren(this, rootPoint);

    /// <summary>Follows the window's size: the scale and the root's width, and through relations the elements tied to it.</summary>
    internal void UpdateScreenSize()
    {
        var width = Math.Max(1, RenderPasses.SurfaceWidth);
        var height = Math.Max(1, RenderPasses.SurfaceHeight);
        ContentScale = height / DesignHeight;
        SetSize(width / ContentScale, DesignHeight);
    }

    private void RenderPass()
    {
        EnsureReceiver();
        UpdateScreenSize();
        var drawing = RenderPasses.IsDrawing;
        if (drawing)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            _context.BeginFrame();
        }

        _clips.Clear();
        try
        {
            Walk(this, 1, drawing);
        }
        finally
        {
            if (drawing)
            {
                _context.Flush();
                if (_clips.Count > 0)
                {
                    Raylib.EndScissorMode();
                }

                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    private void Walk(UiObject element, float parentAlpha, bool drawing)
    {
        if (!element.Visible)
        {
            return;
        }

        var alpha = parentAlpha * element.Alpha;

        // The transform is brought up to date headless too, so layout is the same in every run.
        var toRoot = element.ToRoot;
        if (drawing && alpha > 0)
        {
            _context.Alpha = alpha;
            _context.ToScreen = toRoot * Matrix3x2.CreateScale(ContentScale);
            try
            {
                element.Draw(_context);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Drawing " + element);
            }
        }

        if (element is not UiComponent container || container.ChildCount == 0)
        {
            return;
        }

        var clips = container.Clipping && element != this;
        if (clips)
        {
            var rect = container.RootRect;
            var screen = new RectangleF(rect.X * ContentScale, rect.Y * ContentScale, rect.Width * ContentScale, rect.Height * ContentScale);
            if (_clips.Count > 0)
            {
                screen = RectangleF.Intersect(screen, _clips[^1]);
            }

            _clips.Add(screen);
            ApplyClip(drawing);
        }

        var children = container.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], alpha, drawing);
        }

        if (clips)
        {
            _clips.RemoveAt(_clips.Count - 1);
            ApplyClip(drawing);
        }
    }

    private void ApplyClip(bool drawing)
    {
        if (!drawing)
        {
            return;
        }

        _context.Flush();
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }

        var clip = _clips[^1];
        var left = (int)MathF.Floor(clip.Left);
        var top = (int)MathF.Floor(clip.Top);
        Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(clip.Right) - left), Math.Max(0, (int)MathF.Ceiling(clip.Bottom) - top));
    }

    private static UiObject? HitChildren(UiComponent container, Vector2 rootPoint)
    {
        var children = container.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Hit(children[i], rootPoint) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    private static UiObject? Hit(UiObject element, Vector2 rootPoint)
    {
        if (!element.Visible || !element.Touchable)
        {
            return null;
        }

        var local = element.RootToLocal(rootPoint);
        var hitsSelf = element.HitTestLocal(local);
        if (element is UiComponent container)
        {
            // A clipping container's children are hit only inside it.
            if (container.Clipping && !hitsSelf && !(local.X >= 0 && local.Y >= 0 && local.X < element.Width && local.Y < element.Height))
            {
                return null;
            }

            if (HitChildren(container, rootPoint) is { } child)
            {
                return child;
            }
        }

        return hitsSelf ? element : null;
    }

    /// <summary>The scene object the engine's event system delivers the UI's pointer events to; kept across scene loads.</summary>
    private void EnsureReceiver()
    {
        if (_receiver is { IsAlive: true })
        {
            return;
        }

        _receiver = new SceneObject("UiRoot");
        EngineObject.KeepAcrossSceneLoads(_receiver);
        _receiver.AddComponent<UiPointerReceiver>().Input = _input;
        _input.Receiver = _receiver;
    }

    internal SceneObject Receiver
    {
        get
        {
            EnsureReceiver();
            return _receiver!;
        }
    }
}
