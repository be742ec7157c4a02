namespace Lantern.Tween;

/// <summary>
/// A text typed out character by character: the first characters of the end text replace those of the start
/// text as the tween goes on. The setter is called only when the count of typed characters changes, so a new
/// string is made only then. Speed based, the speed is characters a second.
/// </summary>
internal sealed class TextTween : ValueTween<string>
{
    private int _shown = -1;

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _shown = -1;
    }

    private protected override void Capture()
    {
        base.Capture();
        _start ??= string.Empty;
        _end ??= string.Empty;
        _shown = -1;
    }

    private protected override void Render(int loop, float time)
    {
        var end = _end;
        var count = (int)MathF.Round(Math.Clamp(EasedProgress(loop, time), 0f, 1f) * end.Length);

        // A character outside the basic plane is two chars: both are typed at once.
        if (count > 0 && count < end.Length && char.IsHighSurrogate(end[count - 1]) && char.IsLowSurrogate(end[count]))
        {
            count++;
        }

        if (count == _shown)
        {
            return;
        }

        _shown = count;
        Write(Compose(_start, end, count));
    }

    internal static string Compose(string start, string end, int count)
    {
        if (count >= end.Length)
        {
            return end;
        }

        if (count <= 0)
        {
            return start;
        }

        if (start.Length <= count)
        {
            return end[..count];
        }

        // The start text goes on from the first whole character after the typed ones.
        var rest = count;
        if (char.IsLowSurrogate(start[rest]) && char.IsHighSurrogate(start[rest - 1]))
        {
            rest++;
        }

        return string.Concat(end.AsSpan(0, count), start.AsSpan(rest));
    }

    private protected override float SpeedBasedDuration(float speed) => speed > 0f ? _end.Length / speed : 0f;

    private protected override string Read() => _getter is not null ? _getter() ?? string.Empty : string.Empty;

    private protected override void Write(string value) => _setter?.Invoke(value);

    private protected override string Add(string a, string b) => string.Concat(a, b);
}
