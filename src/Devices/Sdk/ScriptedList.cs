namespace Lantern.Devices;

/// <summary>Comma-separated scripted answers, one for each request in turn.</summary>
internal static class ScriptedList
{
    public static IReadOnlyList<T> Parse<T>(string text, Func<string, T> parse, string what, string forms)
    {
        ArgumentNullException.ThrowIfNull(text);
        var items = text.Split(',');
        if (items.Any(i => i.Trim().Length == 0))
        {
            throw new ArgumentException("A list of " + what + "s is " + forms + ", separated by commas, not '" + text + "'.", nameof(text));
        }

        return [.. items.Select(parse)];
    }
}
