using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// A component that draws something at its transform. It is drawn by every camera that sees its layer,
/// in order of <see cref="SortingOrder"/> (lower first), while it is enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private int _sortingOrder;

    /// <summary>Draw order among renderers: lower values are drawn first, so higher ones appear on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                RenderRegistry.MarkUnsorted();
            }
        }
    }

    /// <summary>Whether the renderer is in the draw list (enabled on an active object).</summary>
    public bool IsVisible => IsEnabledState;

    /// <summary>Order of registration, so equal sorting orders keep a stable order.</summary>
    internal long Sequence { get; set; }

    internal override void InvokeEnable() => RenderRegistry.Add(this);

    internal override void InvokeDisable() => RenderRegistry.Remove(this);

    /// <summary>Draws in world units; y is flipped to screen space by the caller. Window only.</summary>
    internal abstract void Draw(float pixelsPerUnit);
}
