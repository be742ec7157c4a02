/*
 * Covers tweens bound to engine objects: the shortcut methods on transforms and sprites, killing
 * by target or id, and the automatic kill when a target is destroyed. Shortcuts are linked to
 * their object without further setup, whereas a tween made from plain delegates needs SetTarget.
 * Killing a tween found inside a sequence takes the whole sequence with it.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class TargetTests
{
    [Fact]
    public void ADestroyedTarget_KillsItsTweenAndAnySequenceHoldingIt_TheNextFrame()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var hero = new SceneObject("hero");
        var other = new SceneObject("other");
        var killed = new List<string>();
        var move = hero.Transform.MoveTo(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnKill(() => killed.Add("move"));
        var sequence = Tweens.Sequence()
            .Append(other.Transform.ScaleTo(Vector3.Zero, 1f))
            .Join(Tweens.To(() => hero.Transform.LocalScale.X, x => hero.Transform.LocalScale = new Vector3(x), 3f, 1f).SetTarget(hero))
            .OnKill(() => killed.Add("sequence"));

        host.Step();
        EngineObject.Destroy(hero);
        // The tweens survive the frame in which the destruction is carried out and are killed in
        // the one after, so OnKill code must expect that delay.
        host.Step();

        Assert.Empty(killed);
        host.Step();
        Assert.Equal(["move", "sequence"], killed);
        Assert.False(move.IsActive);
        Assert.False(sequence.IsActive);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void KillByTargetAndId_FindsRootsAndTweensInsideSequences()
    {
        using var host = new EngineTestHost();
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        var fade = sprite.FadeTo(0f, 1f);
        var sequence = Tweens.Sequence().Append(new Probe().To(1f, 1f).SetId("door"));
        var free = new Probe().To(1f, 1f).SetId("window");

        Assert.True(Tweens.IsTweening(sprite));
        Assert.Equal(1, Tweens.Kill(sprite));
        // The id sits on a nested tween, yet the whole sequence goes and counts as one. The second
        // call finds nothing and returns 0, while "window" is left for KillAll.
        Assert.Equal(1, Tweens.KillById("door"));
        Assert.Equal(0, Tweens.KillById("door"));

        Assert.False(fade.IsActive);
        Assert.False(sequence.IsActive);
        Assert.True(free.IsActive);
        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Shortcuts_MoveRotateScaleAndColour_TheirObjects()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var obj = new SceneObject("o");
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Color = new Rgba32(0, 0, 0, 255);
        obj.Transform.MoveTo(new Vector3(2f, 4f, 0f), 1f).SetEase(Ease.Linear);
        obj.Transform.RotateTo(new Vector3(0f, 0f, 90f), 1f).SetEase(Ease.Linear);
        obj.Transform.ScaleTo(new Vector3(3f), 1f).SetEase(Ease.Linear);
        sprite.ColorTo(new Rgba32(255, 0, 0, 255), 1f).SetEase(Ease.Linear);

        // Halfway through: scale runs from 1 to 3 and gives 2, and red is 127.5, rounded to 128.
        // The angle is compared to three decimals because it need not come back exactly.
        host.Step(2);
        Assert.Equal(new Vector3(1f, 2f, 0f), obj.Transform.Position);
        Assert.Equal(45f, obj.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.Equal(new Rgba32(128, 0, 0, 255), sprite.Color);

        // The colour tween still has 0.5 s to run, so both write to the same sprite. The fade's
        // alpha must stand, 128 after one frame and 0 at the end, while red goes on to 255.
        sprite.FadeTo(0f, 0.5f).SetEase(Ease.Linear);
        host.Step();
        Assert.Equal(128, sprite.Color.A);
        host.Step(2);
        Assert.Equal(new Rgba32(255, 0, 0, 0), sprite.Color);
    }

    [Fact]
    public void PunchAndShake_MoveAwayAndEndWhereTheyBegan()
    {
        using var host = new EngineTestHost(frameStep: 0.05f);
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        var furthest = 0f;
        obj.Transform.PunchPosition(new Vector3(1f, 0f, 0f), 1f, vibrato: 4)
            .OnUpdate(() => furthest = MathF.Max(furthest, Vector3.Distance(obj.Transform.LocalPosition, Vector3.One)));
        obj.Transform.ShakeScale(1f, new Vector3(0.5f), seed: 7);

        // Half of the 1 s duration. The callback keeps the largest distance seen, so the check
        // does not depend on where the punch is in its swing at this frame.
        host.Step(10);
        Assert.True(furthest > 0.2f, "the punch moved " + furthest);
        Assert.NotEqual(Vector3.One, obj.Transform.LocalScale);
        // Twenty-one frames of 0.05 s go one past the end, so rounding in the summed time cannot
        // leave the effects unfinished.
        host.Step(11);
        Assert.Equal(Vector3.One, obj.Transform.LocalPosition);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }
}
