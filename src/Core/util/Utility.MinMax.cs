/// <summary>The largest or smallest of a few values, taken from the ends of the values sorted ascending.</summary>
public static partial class Utility
{
    /// <summary>
    /// The bracketed list becomes a new array for the array overload, as in the other fixed-count
    /// overloads.
    /// </summary>
    public static float GetMaxValue(float a, float b) => GetMaxValue([a, b]);

    public static float GetMaxValue(float a, float b, float c) => GetMaxValue([a, b, c]);

    public static float GetMaxValue(float a, float b, float c, float d) => GetMaxValue([a, b, c, d]);

    public static float GetMaxValue(float a, float b, float c, float d, float e) => GetMaxValue([a, b, c, d, e]);

    /// <summary>
    /// The sort puts NaN before all numbers, so the last element is NaN only when every value is;
    /// of 3, NaN and 1 this gives 3.
    /// </summary>
    public static float GetMaxValue(float[] values) => Sorted(values)[^1];

    public static float GetMinValue(float a, float b) => GetMinValue([a, b]);

    public static float GetMinValue(float a, float b, float c) => GetMinValue([a, b, c]);

    public static float GetMinValue(float a, float b, float c, float d) => GetMinValue([a, b, c, d]);

    public static float GetMinValue(float a, float b, float c, float d, float e) => GetMinValue([a, b, c, d, e]);

    /// <summary>
    /// One NaN sorts to the front and becomes the result, unlike in GetMaxValue.
    /// </summary>
    public static float GetMinValue(float[] values) => Sorted(values)[0];

    // Sorted as a copy: the caller's array keeps its order.
    private static float[] Sorted(float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Both callers index an end of the result, so at least one element must exist.
        if (values.Length == 0)
        {
            throw new ArgumentException("Cannot take the largest or smallest of no values.", nameof(values));
        }

        var copy = (float[])values.Clone();
        Array.Sort(copy);
        return copy;
    }
}
