using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests;

/// <summary>A headless engine with the UI root, and pointer input given in design pixels.</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture(bool headless = true)
    {
        Host = new EngineTestHost(headless: headless);
        Root = UiRoot.Instance;
    }

    protected EngineTestHost Host { get; }

    protected UiRoot Root { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected Vector2 Screen(float x, float y) => Root.RootToScreen(new Vector2(x, y));

    /// <summary>Presses at a design point, moves through the others a frame each and releases at the last; steps every frame.</summary>
    protected void Drag(Vector2 from, params Vector2[] through)
    {
        ScriptedInput.PointerDown(Screen(from.X, from.Y));
        Host.Step();
        foreach (var point in through)
        {
            ScriptedInput.PointerMove(Screen(point.X, point.Y));
            Host.Step();
        }

        ScriptedInput.PointerUp(Screen(through[^1].X, through[^1].Y));
        Host.Step();
    }

    /// <summary>The pixel of a captured frame at a design point.</summary>
    protected Rgba32 At(Texture2D frame, float x, float y)
    {
        var screen = Screen(x, y);
        return frame.GetPixel((int)screen.X, (int)screen.Y);
    }

    /// <summary>Press, then release a frame later, at one design point; steps both frames.</summary>
    protected void Tap(float x, float y)
    {
        ScriptedInput.PointerDown(Screen(x, y));
        ScriptedInput.PointerUp(Screen(x, y));
        Host.Step(2);
    }

    /// <summary>Presses and releases a key, with a modifier held around it, stepping a frame after each.</summary>
    protected void Press(Key key, Key modifier = Key.None)
    {
        if (modifier != Key.None)
        {
            ScriptedInput.KeyDown(modifier);
        }

        ScriptedInput.KeyDown(key);
        Host.Step();
        ScriptedInput.KeyUp(key);
        if (modifier != Key.None)
        {
            ScriptedInput.KeyUp(modifier);
        }

        Host.Step();
    }

    protected static T Add<T>(UiComponent parent, T child, float x, float y, float width, float height, string name)
        where T : UiObject
    {
        parent.AddChild(child);
        child.Name = name;
        child.SetPosition(x, y);
        child.SetSize(width, height);
        return child;
    }
}
