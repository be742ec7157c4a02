/*
 * Builds a small physics scene under the given parent and wires its reactions. Show is the entry
 * point: it sets gravity, then creates the ground, the crates, the trigger zone, the hint and
 * finally the ball, which needs the hint's animator for its collision callback. After Show
 * returns, nothing here polls; clicks, drags, collisions, trigger entries and animation events run
 * the callbacks. Their state lives in captured locals, so each call to Show has its own ball, hint
 * and cheer flag.
 */
using System.Numerics;
using Lantern.Engine;

namespace Sample;

/// <summary>
/// A small playable moment under the title: drag the ball onto the stack of crates. The crates fall into
/// place when the screen opens; the ball passes a trigger zone above them, lands, and the hint cheers.
/// Every reaction comes through the shell's adapters, and each is logged as "Playground: …".
/// </summary>
public static class Playground
{
    public const string LogPrefix = "Playground: ";

    // World units are design pixels, so gravity is in pixels per second squared.
    private static readonly Vector3 Gravity = new(0, -1200, 0);

    /// <summary>
    /// Resting height: the ball's radius is 28, so a centre at -172 puts its lowest point exactly
    /// on GroundTop (-200).
    /// </summary>
    private static readonly Vector3 BallStart = new(-200, -172, 0);
    private static readonly Vector3 StackBase = new(150, -190, 0);
    private const float CrateSize = 50;
    private const int CrateCount = 4;
    private const float GroundTop = -200;

    private static readonly Rgba32 BallColor = new(255, 140, 0);
    private static readonly Rgba32 BallClickedColor = new(255, 200, 40);

    public static SceneObject Show(Transform parent, Camera camera)
    {
        // Gravity is a static setting, so it applies beyond this playground and stays in force
        // after Show returns.
        Physics.Gravity = Gravity;
        var root = new SceneObject("Playground");
        root.Transform.SetParent(parent);
        BaseMonoAdapter.AddAdapater(root)!.SetStart(() => Log.Info(LogPrefix + "ready."));

        // Block takes a centre, so a ground 40 high is placed 20 below GroundTop. It gets a
        // collider but no Rigidbody, which keeps it fixed while the crates fall.
        Block(root, "Ground", new Vector3(0, GroundTop - 20, 0), new Vector3(640, 40, 200), new Rgba32(70, 80, 110));
        // Crate centres start at y = -150, -88, -26 and 36: 62 apart for a height of 50, which
        // leaves gaps of 12. The lowest crate's underside is at -175, 25 above the ground.
        for (var i = 0; i < CrateCount; i++)
        {
            // A little above their resting places, so that they drop into a stack.
            var crate = Block(root, "Crate" + (i + 1), StackBase + new Vector3(0, 15 + (i * (CrateSize + 12)), 0) + new Vector3(0, CrateSize / 2, 0), new Vector3(CrateSize), i % 2 == 0 ? new Rgba32(170, 120, 70) : new Rgba32(135, 90, 50));
            crate.AddComponent<Rigidbody>().Mass = 1;
        }

        var zone = new SceneObject("GoalZone");
        zone.Transform.SetParent(root.Transform);
        // The centre is y = 110 and the height 80, so the zone spans 70 to 150. The top crate
        // starts with its upper edge at 61, so the falling crates stay below the zone.
        zone.Transform.Position = StackBase + new Vector3(0, (CrateCount * CrateSize) + 100, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(140, 80, 200);
        trigger.IsTrigger = true;
        zone.AddComponent<TriggerMonoAdapter>().SetOnTriggerEnter(other => Log.Info(LogPrefix + "trigger enter " + other.Name + "."));

        var hint = Hint(root);
        Ball(root, camera, hint);
        return root;
    }

    private static SceneObject Block(SceneObject root, string name, Vector3 position, Vector3 size, Rgba32 color)
    {
        var block = new SceneObject(name);
        block.Transform.SetParent(root.Transform);
        block.Transform.Position = position;
        block.AddComponent<BoxCollider>().Size = size;
        var sprite = block.AddComponent<SpriteRenderer>();
        sprite.Texture = Solid(color);
        sprite.Size = new Vector2(size.X, size.Y);
        return block;
    }

    private static Animator Hint(SceneObject root)
    {
        var hint = new SceneObject("Hint");
        hint.Transform.SetParent(root.Transform);
        hint.Transform.Position = new Vector3(0, 40, 0);
        var text = hint.AddComponent<TextRenderer>();
        text.Text = "把小球拖到箱子上";
        text.FontSize = 30;
        text.Color = new Rgba32(200, 220, 255);

        // A missing clip throws here, before the ball exists, and the exception leaves Show.
        var cheer = Loader.LoadAsset<AnimationClip>("cheer") ?? throw new InvalidOperationException("The sample has no 'cheer' animation.");
        var animator = hint.AddComponent<Animator>();
        animator.Controller = new AnimationController("Hint", cheer);
        // The animation event's own text replaces the hint, so the cheer's wording comes from the
        // clip.
        hint.AddComponent<AnimationEventMonoAdpater>().SetCallBack(said =>
        {
            text.Text = said;
            Log.Info(LogPrefix + "animation event " + said + ".");
        });
        return animator;
    }

    private static void Ball(SceneObject root, Camera camera, Animator hint)
    {
        var ball = new SceneObject("Ball");
        ball.Transform.SetParent(root.Transform);
        ball.Transform.Position = BallStart;
        ball.AddComponent<SphereCollider>().Radius = 28;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        var sprite = ball.AddComponent<SpriteRenderer>();
        sprite.Texture = Disc(BallColor);
        sprite.Size = new Vector2(56, 56);
        sprite.SortingOrder = 10;

        ball.AddComponent<OnClickAdapter>().AddClick(_ =>
        {
            sprite.Color = sprite.Color == Rgba32.White ? BallClickedColor : Rgba32.White;
            Log.Info(LogPrefix + "click on the ball.");
        });

        ball.AddComponent<OnDragAdapter>()
            .AddBeginDrag(_ =>
            {
                // While dragged, the body is kinematic, so the pointer moves it and gravity does
                // not pull against it.
                body.IsKinematic = true;
                Log.Info(LogPrefix + "begin drag.");
            })
            .AddDrag(pointer => body.MovePosition(OnPlane(camera, pointer.Position)))
            .AddEndDrag(pointer =>
            {
                body.IsKinematic = false;
                // Clearing both velocities makes the ball drop from where it is released instead
                // of being thrown.
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                Log.Info(LogPrefix + "end drag at " + Rounded(OnPlane(camera, pointer.Position)) + ".");
            });

        // Captured by the callback below: crate hits go on being logged, but only the first one
        // plays the cheer.
        var cheered = false;
        ball.AddComponent<CollisionMonoAdapter>().SetOnCollisionEnter(collision =>
        {
            // Matches the names Show gives the crates ("Crate1" to "Crate4"); renaming them there
            // would silence the cheer. Hits on the ground end here.
            if (!collision.SceneObject.Name.StartsWith("Crate", StringComparison.Ordinal))
            {
                return;
            }

            Log.Info(LogPrefix + "collision with " + collision.SceneObject.Name + ".");
            if (!cheered)
            {
                cheered = true;
                hint.Play("cheer");
            }
        });
    }

    private static Vector3 OnPlane(Camera camera, Vector2 screen)
    {
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        // Z is forced to 0, the plane where the crates and the zone are centred, so a dragged ball
        // can meet them.
        return world with { Z = 0 };
    }

    private static string Rounded(Vector3 v) => "(" + MathF.Round(v.X) + ", " + MathF.Round(v.Y) + ")";

    private static Texture2D Solid(Rgba32 color)
    {
        var texture = new Texture2D(4, 4);
        texture.Fill(color);
        texture.Apply();
        return texture;
    }

    private static Texture2D Disc(Rgba32 color)
    {
        const int size = 64;
        var texture = new Texture2D(size, size);
        var clear = new Rgba32(0, 0, 0, 0);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres: x = 0 gives -31.5 and x = 63 gives
                // 31.5, so the disc is symmetric.
                var dx = x - (size / 2f) + 0.5f;
                var dy = y - (size / 2f) + 0.5f;
                // The limit is the squared radius, 32 * 32 = 1024. Pixel (0, 31) gives 992.5 and
                // is coloured; the corner (0, 0) gives 1984.5 and stays transparent.
                texture.SetPixel(x, y, (dx * dx) + (dy * dy) <= size * size / 4f ? color : clear);
            }
        }

        texture.Apply();
        return texture;
    }
}
