/*
 * Plays keyed transitions on children of a panel and checks the blended values at exact frames.
 * The tests add keys and labels first, set hooks on labels that exist, call Play, then step the
 * host, which moves the clock by a fixed amount per frame. Hooks and completions write to a log or
 * counters, so their order and number can be checked along with the values. The last test builds
 * the same kind of transition from the text of a package property, and both routes are also given
 * bad input that must end in an error.
 */
using Lantern.Engine;
using Lantern.Tween;

namespace Lantern.Ui.Tests;

/// <summary>Transitions on the manual clock: one frame is 1/60 s, so 30 frames are half a second.</summary>
public sealed class TransitionTests : UiFixture
{
    private readonly List<string> _log = [];

    [Fact]
    public void Play_KeysBlendAtFixedTimes_HooksAtLabels_CompletionOnce()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 400, 400, "panel");
        var box = Add(panel, new UiImage { Color = Rgba32.Black }, 0, 0, 50, 50, "box");
        // Add also registers the transition on the panel, which is what lets Find return it by
        // name at the end.
        var t = UiTransition.Add(panel, "intro")
            .AddKey("box", UiTransitionProperty.X, 0, 0)
            .AddKey("box", UiTransitionProperty.X, 1, 100)
            .AddKey("box", UiTransitionProperty.Alpha, 0.5f, 1, Ease.InQuad)
            .AddKey("box", UiTransitionProperty.Alpha, 1, 0)
            .AddKey("box", UiTransitionProperty.Visible, 0, 1)
            .AddKey("box", UiTransitionProperty.Visible, 1, 0)
            .AddColorKey("box", 0, new Rgba32(0, 0, 0))
            .AddColorKey("box", 1, new Rgba32(200, 100, 0))
            .AddLabel("half", 0.5f);
        t.SetHook("half", () => _log.Add("half at " + Host.Frame));
        // Set before Play to show that a property keeps its own value until its first key is
        // reached.
        box.Alpha = 0.3f;

        t.Play(() => _log.Add("done at " + Host.Frame));
        var start = Host.Frame;
        Assert.Equal((0f, 0.3f), (box.X, box.Alpha)); // alpha has no key before 0.5 s
        // 15 frames are 0.25 s, a quarter of the way: X is 25 and the colour is a quarter of (200,
        // 100, 0).
        Host.Step(15);
        Assert.Equal(25, box.X, 2);
        Assert.Equal(new Rgba32(50, 25, 0), box.Color);
        Host.Step(15);
        Assert.Equal((50f, 1f), (MathF.Round(box.X, 2), box.Alpha));
        Host.Step(15);

        // The ease of the key at 0.5 shapes its way down: in-quad at half way is a quarter of it.
        Assert.Equal(0.75f, box.Alpha, 3);
        // Visible does not blend: it holds the earlier key's value until the next key's time.
        Assert.True(box.Visible);
        Host.Step(15);
        Assert.Equal((100f, 0f, false, false), (box.X, box.Alpha, box.Visible, t.IsPlaying));
        // Ten frames past the end would show a hook or completion that ran twice.
        Host.Step(10);
        Assert.Equal(["half at " + (start + 30), "done at " + (start + 60)], _log);
        Assert.Equal(t, UiTransition.Find(panel, "intro"));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Play_TimesDelayTimeScaleAndUnscaled_FollowTheEngineClock()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 400, 400, "panel");
        var box = Add(panel, new UiObject(), 0, 0, 50, 50, "box");
        var t = new UiTransition(panel, "loop")
            .AddKey("box", UiTransitionProperty.Y, 0, 0)
            .AddKey("box", UiTransitionProperty.Y, 0.5f, 100)
            .AddLabel("end", 0.5f);
        // Counts the passes, since the label sits at the very end of the half-second timeline.
        var ends = 0;
        t.SetHook("end", () => ends++);
        var completed = 0;

        // Two times through after a quarter second: done 1.25 s after the start.
        t.Play(() => completed++, times: 2, delay: 0.25f);
        Host.Step(15);
        Assert.Equal(0, box.Y, 3);
        // One second after Play, less the 0.25 s delay, is 0.75 s of playing: one full pass and
        // half of the second, so Y is 50 and the end was met once.
        Host.Step(45);
        Assert.Equal((50f, 1), (MathF.Round(box.Y, 2), ends));
        Host.Step(15);
        Assert.Equal((100f, 2, 1), (box.Y, ends, completed));

        // Twice as fast; then with the engine paused only the unscaled one moves.
        t.TimeScale = 2;
        t.Play();
        // Six frames are 0.1 s, doubled to 0.2 s of a 0.5 s move, which gives 40.
        Host.Step(6);
        Assert.Equal(40, box.Y, 2);
        Time.TimeScale = 0;
        Host.Step(6);
        Assert.Equal(40, box.Y, 2);
        t.IgnoreEngineTimeScale = true;
        // Three frames are 0.05 s, doubled to 0.1 s, which adds 20 although the engine's own time
        // stands still.
        Host.Step(3);
        Assert.Equal(60, box.Y, 2);

        // Stop sets the end without calling the completion unless asked.
        t.Play(() => completed++, times: -1);
        t.Stop();
        Assert.Equal((100f, 1, false), (box.Y, completed, t.IsPlaying));
        // Playing again puts Y back to its first key, 0. With setToComplete false it stays there,
        // while processCallback raises the count to 2.
        t.Play(() => completed++);
        t.Stop(setToComplete: false, processCallback: true);
        Assert.Equal((0f, 2), (box.Y, completed));
    }

    [Fact]
    public void BadKeysAndTargets_AreClearErrors_AThrowingHookIsLogged()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 400, 400, "panel");
        Add(panel, new UiObject(), 0, 0, 50, 50, "plain");
        var t = new UiTransition(panel, "t");
        Assert.Throws<ArgumentOutOfRangeException>(() => t.AddKey("plain", UiTransitionProperty.X, -1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.AddKey("plain", UiTransitionProperty.X, 0, float.NaN));
        Assert.Throws<ArgumentException>(() => t.SetHook("nowhere", () => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Play(times: 0));
        // The whole chain runs inside the lambda, so this pins the kind of error, not which of the
        // calls throws it.
        Assert.Throws<InvalidOperationException>(() => new UiTransition(panel, "a").AddKey("missing", UiTransitionProperty.X, 0, 1).Play());
        // A plain UiObject exists under this name but cannot take a colour key.
        Assert.Throws<InvalidOperationException>(() => new UiTransition(panel, "b").AddColorKey("plain", 0, Rgba32.Red).Play());

        t.AddKey("plain", UiTransitionProperty.X, 0.1f, 5).AddLabel("boom", 0.05f);
        t.SetHook("boom", () => throw new InvalidOperationException("hook failed"));
        // The hook throws at 0.05 s, before the last key at 0.1 s. Playback must go on to the
        // completion, and ten frames leave time for both.
        t.Play(() => _log.Add("done"));
        Host.Step(10);
        Assert.Equal(["done"], _log);
        Assert.Contains(Host.Errors, e => e.Contains("hook failed", StringComparison.Ordinal));
    }

    [Fact]
    public void PackageComponent_TransitionProperties_BecomeTransitions_BadEntriesAreClearErrors()
    {
        // Writes a package whose one component carries the given text as its "transition:intro"
        // property; the part after the colon is the name Find looks up.
        static byte[] Package(string name, string transition) => UiPackageFormat.Write(name,
        [
            new("Panel", UiPackageItemType.Component)
            {
                Component = new UiComponentDescription
                {
                    Name = "Panel",
                    Width = 200,
                    Height = 100,
                    Properties = new Dictionary<string, string> { ["transition:intro"] = transition },
                    Children = [new UiNodeDescription { Type = "graph", Name = "box", Width = 10, Height = 10 }],
                },
            },
        ]);
        // A resolver that finds no asset, which is enough because the panel holds just a graph.
        static EngineObject? None(string n, string e, Type t, out UiDestroyMethod d)
        {
            d = UiDestroyMethod.None;
            return null;
        }

        // An entry reads target.property@time=value with an optional :ease, and entries are split
        // by semicolons. Nothing before the dot means the component itself, and # starts a label.
        var package = UiPackage.AddPackage(Package("Anim", "box.x@0=0:OutQuad; box.x@1=100; box.color@0=#ff0000; box.color@1=#0000ff; box.visible@0.5=false; .alpha@0=0.5; #half@0.5"), "", None);
        var panel = Assert.IsType<UiComponent>(package.CreateObject("Panel"));
        var box = Assert.IsType<UiGraph>(panel.GetChild("box"));
        var intro = Assert.IsType<UiTransition>(UiTransition.Find(panel, "intro"));
        intro.SetHook("half", () => _log.Add("half"));
        Assert.Equal(1f, intro.Duration);

        intro.Play();
        Host.Step(30);
        // Half way, OutQuad gives 1 - 0.5 * 0.5 = 0.75, so X is 75. The colour has no ease, and
        // 127.5 rounds up to 128.
        Assert.Equal((75f, false, 0.5f, new Rgba32(128, 0, 128)), (MathF.Round(box.X, 3), box.Visible, panel.Alpha, box.FillColor));
        Assert.Equal(["half"], _log);

        // In order: no value, a property that is not accepted, a negative time, an unknown ease, a
        // colour that is not in hex form, a visible value that is no boolean, and a label without
        // a name.
        foreach (var bad in new[] { "box.x@0", "box.size@0=1", "box.x@-1=0", "box.x@0=1:Wobbly", "box.color@0=red", "box.visible@0=2", "#@1" })
        {
            // The hash gives the packages different names. Adding a package with a bad entry
            // succeeds; the error comes when the component is created, and its message quotes the
            // entry.
            var broken = UiPackage.AddPackage(Package("Bad" + bad.GetHashCode(), bad), "", None);
            var error = Assert.Throws<InvalidOperationException>(() => broken.CreateObject("Panel"));
            Assert.Contains("'" + bad + "'", error.Message, StringComparison.Ordinal);
        }
    }
}
