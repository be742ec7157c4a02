using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown by a bar image filling the element from the
/// left (or the bottom when <see cref="Vertical"/>) as far as the value goes. Values beyond the range fill the
/// bar fully or not at all; they are kept as given.
/// </summary>
public class UiProgressBar : UiComponent
{
    private double _min;
    private double _max = 100;
    private double _value;
    private bool _vertical;

    public UiProgressBar()
    {
        Background = AddChild(new UiImage { Name = "background", Touchable = false, Color = new Rgba32(60, 60, 60) });
        Bar = AddChild(new UiImage { Name = "bar", Touchable = false, Color = new Rgba32(80, 200, 120), FillMethod = UiFillMethod.Horizontal });
        Background.AddRelation(this, RelationType.Size);
        Bar.AddRelation(this, RelationType.Size);
        Update();
    }

    public UiImage Background { get; }

    public UiImage Bar { get; }

    public double Min
    {
        get => _min;
        set => SetRange(value, _max);
    }

    public double Max
    {
        get => _max;
        set => SetRange(_min, value);
    }

    public double Value
    {
        get => _value;
        set
        {
            CheckFinite(value, nameof(Value));
            _value = value;
            Update();
        }
    }

    /// <summary>Fills from the bottom up instead of from the left.</summary>
    public bool Vertical
    {
        get => _vertical;
        set
        {
            _vertical = value;
            Bar.FillMethod = value ? UiFillMethod.Vertical : UiFillMethod.Horizontal;
            Bar.FillOrigin = value ? 1 : 0;
            Update();
        }
    }

    /// <summary>How far the bar is filled, 0 to 1; 0 when the range is empty.</summary>
    public float Ratio => _max > _min ? (float)Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    public void SetRange(double min, double max)
    {
        CheckFinite(min, nameof(Min));
        CheckFinite(max, nameof(Max));
        if (max < min)
        {
            throw new ArgumentOutOfRangeException(nameof(max), "The maximum " + max + " is below the minimum " + min + ".");
        }

        _min = min;
        _max = max;
        Update();
    }

    private protected static void CheckFinite(double value, string name)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, name + " must be a finite number, got " + value + ".");
        }
    }

    private protected virtual void Update() => Bar.FillAmount = Ratio;
}
