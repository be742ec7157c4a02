namespace Lantern.Engine;

/// <summary>
/// Keeps the summed mix within full scale: a frame that would pass the ceiling lowers the gain at once
/// (nothing clips), and the gain comes back to 1 over about a tenth of a second. Below the ceiling the
/// mix passes unchanged.
/// </summary>
internal struct Limiter
{
    private const float Ceiling = 0.98f;

    private static readonly float Release = 1f - MathF.Exp(-1f / (0.1f * AudioOutput.SampleRate));

    private float _gain;

    public void Process(Span<float> stereo)
    {
        if (_gain == 0f)
        {
            _gain = 1f;
        }

        var g = _gain;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(stereo[i]), MathF.Abs(stereo[i + 1]));
            if (peak * g > Ceiling)
            {
                g = Ceiling / peak;
            }
            else if (g < 1f)
            {
                g = MathF.Min(1f, g + ((1f - g) * Release) + 1e-7f);
            }

            if (g != 1f)
            {
                stereo[i] *= g;
                stereo[i + 1] *= g;
            }
        }

        _gain = g;
    }
}
