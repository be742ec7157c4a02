using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// A progress bar the user sets: dragging the grip moves the value with it, and a touch on the track jumps the
/// value there and drags on from it. Each change made by a touch sends <see cref="UiEvents.Changed"/>; setting
/// <see cref="UiProgressBar.Value"/> from code does not. The value stays in the range, whole when
/// <see cref="WholeNumbers"/> is set.
/// </summary>
public class UiSlider : UiProgressBar
{
    private bool _dragging;
    private float _dragStartX;
    private double _dragStartValue;

    public UiSlider()
    {
        Grip = AddChild(new UiImage { Name = "grip", Color = Rgba32.White });
        Grip.SetSize(30, 30);
        onTouchBegin.Add(OnTouchBegin);
        onTouchMove.Add(OnTouchMove);
        onTouchEnd.Add(() => _dragging = false);
        Update();
    }

    public UiImage Grip { get; }

    public bool WholeNumbers { get; set; }

    protected override void OnSizeChanged() => Update();

    private protected override void Update()
    {
        base.Update();

        // The base constructor updates before the grip exists.
        if (Grip is null)
        {
            return;
        }

        Grip.SetPosition((Ratio * Width) - (Grip.Width / 2), (Height - Grip.Height) / 2);
    }

    private void OnTouchBegin(EventContext context)
    {
        if (context.InputEvent is not { } input || Root is not { } root)
        {
            return;
        }

        var local = RootToLocal(root.ScreenToRoot(input.Position));
        _dragging = true;
        if (context.Initiator != Grip)
        {
            SetFromUser(Min + ((Max - Min) * Math.Clamp(local.X / Math.Max(1e-3f, Width), 0, 1)));
        }

        _dragStartX = local.X;
        _dragStartValue = Value;
        context.StopPropagation();
    }

    private void OnTouchMove(EventContext context)
    {
        if (!_dragging || context.InputEvent is not { } input || Root is not { } root || Width <= 0)
        {
            return;
        }

        var local = RootToLocal(root.ScreenToRoot(input.Position));
        SetFromUser(_dragStartValue + ((local.X - _dragStartX) / Width * (Max - Min)));
    }

    private void SetFromUser(double value)
    {
        value = Math.Clamp(value, Min, Max);
        if (WholeNumbers)
        {
            value = Math.Round(value);
        }

        if (value == Value)
        {
            return;
        }

        Value = value;
        UiEventDispatch.DispatchHere(this, UiEvents.Changed, null, null);
    }

    internal Vector2 GripCentre => Grip.Position + (Grip.Size / 2);
}
