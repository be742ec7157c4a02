/*
 * Turns property text into transitions on a component. AddAll picks the properties whose key
 * starts with the prefix, creates one transition for each, and hands its entries one at a time to
 * TryAdd. TryAdd splits an entry at its separators and adds either a label or a key. Parsing
 * helpers report failure by returning false, and AddAll turns the first failure into an exception
 * that quotes the entry and the caller's location text.
 */
using System.Globalization;
using Lantern.Tween;

namespace Lantern.Ui;

/// <summary>
/// Transitions written as a component's properties: a property "transition:NAME" holds entries split at ';',
/// each a key "child.property@time=value" with an optional ":Ease" after the value ("" before the dot is the
/// component itself; colours are "#RRGGBB" or "#AARRGGBB", visible is true or false) or a label "#label@time".
/// </summary>
internal static class UiTransitionParser
{
    public const string Prefix = "transition:";

    /// <summary>Adds the transitions <paramref name="properties"/> describe to <paramref name="owner"/>.</summary>
    public static void AddAll(UiComponent owner, IReadOnlyDictionary<string, string> properties, string where)
    {
        foreach (var (name, text) in properties)
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var transition = UiTransition.Add(owner, name[Prefix.Length..]);
            foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!TryAdd(transition, raw))
                {
                    throw new InvalidOperationException(where + ": the transition '" + transition.Name + "' has an entry '" + raw
                        + "' that is neither 'child.property@time=value[:Ease]' nor '#label@time'.");
                }
            }
        }
    }

    private static bool TryAdd(UiTransition transition, string entry)
    {
        var at = entry.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0)
        {
            return false;
        }

        var head = entry[..at];
        var rest = entry[(at + 1)..];
        if (head[0] == '#')
        {
            if (head.Length == 1 || !TryTime(rest, out var labelTime))
            {
                return false;
            }

            transition.AddLabel(head[1..], labelTime);
            return true;
        }

        // The last dot splits off the property, so a target may itself contain dots. A dot at
        // index 0 is valid and gives the empty target.
        var dot = head.LastIndexOf('.');
        var equals = rest.IndexOf('=', StringComparison.Ordinal);
        if (dot < 0 || equals <= 0 || !TryTime(rest[..equals], out var time) || !TryProperty(head[(dot + 1)..], out var property))
        {
            return false;
        }

        var value = rest[(equals + 1)..];
        var ease = Ease.Linear;
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            // Enum.TryParse also accepts numbers, so IsDefined is needed to turn away values with
            // no named member.
            if (!Enum.TryParse(value[(colon + 1)..], ignoreCase: true, out ease) || ease == Ease.Custom || !Enum.IsDefined(ease))
            {
                return false;
            }

            value = value[..colon];
        }

        var target = head[..dot];
        if (property == UiTransitionProperty.Color)
        {
            if (!UiPackageFactory.TryParseColor(value, out var color))
            {
                return false;
            }

            transition.AddColorKey(target, time, color, ease);
            return true;
        }

        float number;
        if (property == UiTransitionProperty.Visible)
        {
            if (!bool.TryParse(value, out var visible))
            {
                return false;
            }

            // Visibility shares the float key path with the numeric properties, so true is stored
            // as 1 and false as 0.
            number = visible ? 1 : 0;
        }
        else if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) || !float.IsFinite(number))
        {
            return false;
        }

        transition.AddKey(target, property, time, number, ease);
        return true;
    }

    /// <summary>
    /// NaN, infinities and negative times fail; zero is allowed. The invariant culture keeps '.' as
    /// the decimal point whatever the machine's locale.
    /// </summary>
    private static bool TryTime(string text, out float time) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out time) && float.IsFinite(time) && time >= 0;

    private static bool TryProperty(string name, out UiTransitionProperty property)
    {
        // The out value must be set here because the int check can end the expression before
        // Enum.TryParse runs. That check refuses a property given by its number, which
        // Enum.TryParse would accept.
        property = default;
        return !int.TryParse(name, out _) && Enum.TryParse(name, ignoreCase: true, out property) && Enum.IsDefined(property);
    }
}
