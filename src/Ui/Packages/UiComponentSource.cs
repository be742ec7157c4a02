/*
 * Turns the JSON bytes of one component into a UiComponentDescription in two steps.
 * SourceJson.Parse first reads the whole text into a tree of values that each remember their line.
 * UiComponentSource then walks that tree from the root down, checks keys, kinds and ranges, and
 * builds the nodes recursively. The first problem found ends the parse with an
 * InvalidDataException, so a caller gets a complete description or none. No state is kept between
 * calls; the static fields are fixed tables and options.
 */
using System.Globalization;
using System.Text.Json;

namespace Lantern.Ui;

/// <summary>
/// Reads a component file of a package's readable source (<c>docs/ui-package-format.md</c>): JSON with
/// comments and trailing commas allowed, nothing unknown, widget types from the fixed list. Errors name
/// the line they are on.
/// </summary>
internal static class UiComponentSource
{
    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    private static readonly string[] RootKeys = ["width", "height", "properties", "children"];

    /// <summary>
    /// The keys an object may have. A key that Children starts to read must be listed here too, or
    /// Only rejects the file before it is read.
    /// </summary>
    private static readonly string[] NodeKeys =
        ["type", "name", "x", "y", "width", "height", "pivotX", "pivotY", "scaleX", "scaleY", "rotation", "alpha", "visible", "touchable", "properties", "children"];

    /// <summary>Parses one component.</summary>
    /// <param name="itemType">The type of the package's item of a name, or null when it has none; widget "url"s are checked with it.</param>
    /// <exception cref="InvalidDataException">"line N: …" naming what is wrong.</exception>
    public static UiComponentDescription Parse(ReadOnlySpan<byte> utf8, string name, Func<string, UiPackageItemType?> itemType)
    {
        var root = SourceJson.Parse(utf8);
        // The kind is checked before the keys: a list or a number has no Members, so Only would
        // let it pass.
        Expect(root, JsonValueKind.Object, "the component");
        Only(root, "the component", RootKeys);
        return new UiComponentDescription
        {
            Name = name,
            Width = Size(root, "width"),
            Height = Size(root, "height"),
            Properties = Properties(root, "the component", itemType, null),
            Children = Children(root, itemType, 1),
        };
    }

    /// <summary>
    /// Builds the nodes of one "children" list and calls itself for each node's own list. Depth is
    /// the level of the nodes being built: 1 for those directly in the component.
    /// </summary>
    private static List<UiNodeDescription> Children(SourceJson parent, Func<string, UiPackageItemType?> itemType, int depth)
    {
        var nodes = new List<UiNodeDescription>();
        // A missing list means no children. An explicit null is a value of kind Null, not a
        // missing one, so it fails the check below.
        if (parent.Get("children") is not { } children)
        {
            return nodes;
        }

        Expect(children, JsonValueKind.Array, "\"children\"");
        // An empty list is accepted at any depth, since it adds no level.
        if (children.Items.Count > 0 && depth > UiPackageFormat.MaxDepth)
        {
            throw Error(children, "objects nest more than " + UiPackageFormat.MaxDepth + " deep");
        }

        foreach (var child in children.Items)
        {
            Expect(child, JsonValueKind.Object, "an object");
            Only(child, "an object", NodeKeys);
            // With no "type" value to point at, the error carries the line of the object itself.
            var typeValue = child.Get("type") ?? throw Error(child, "the object has no \"type\"; it is one of " + string.Join(", ", UiWidgetTypes.All));
            var type = Text(typeValue, "\"type\"");
            if (!UiWidgetTypes.IsKnown(type))
            {
                throw Error(typeValue, "the widget type \"" + type + "\" is not one of " + string.Join(", ", UiWidgetTypes.All));
            }

            var alpha = Number(child, "alpha", 1f);
            // The fallback 1 is in range, so getting here with a bad value means the key is
            // present and the lookup for the error cannot be null.
            if (alpha is < 0f or > 1f)
            {
                throw Error(child.Get("alpha")!, "\"alpha\" is " + Format(alpha) + "; it is from 0 to 1");
            }

            nodes.Add(new UiNodeDescription
            {
                Type = type,
                Name = child.Get("name") is { } n ? Text(n, "\"name\"") : "",
                X = Number(child, "x", 0f),
                Y = Number(child, "y", 0f),
                Width = Size(child, "width"),
                Height = Size(child, "height"),
                PivotX = Number(child, "pivotX", 0f),
                PivotY = Number(child, "pivotY", 0f),
                ScaleX = Number(child, "scaleX", 1f),
                ScaleY = Number(child, "scaleY", 1f),
                Rotation = Number(child, "rotation", 0f),
                Alpha = alpha,
                Visible = Bool(child, "visible", true),
                Touchable = Bool(child, "touchable", true),
                Properties = Properties(child, "object \"" + (child.Get("name")?.Text ?? type) + "\"", itemType, type),
                Children = Children(child, itemType, depth + 1),
            });
        }

        return nodes;
    }

    /// <summary>
    /// Flattens the free-form properties to text. Widget is the type of the owning object, or null
    /// for the component itself, whose "url" is therefore not checked against the package.
    /// </summary>
    private static Dictionary<string, string> Properties(SourceJson owner, string what, Func<string, UiPackageItemType?> itemType, string? widget)
    {
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        if (owner.Get("properties") is not { } element)
        {
            return properties;
        }

        Expect(element, JsonValueKind.Object, "\"properties\" of " + what);
        foreach (var (key, value) in element.Members)
        {
            // Numbers pass through float and the invariant culture, so 12.50 becomes "12.5". Null,
            // lists and objects have no text form here and are refused.
            var text = value.Kind switch
            {
                JsonValueKind.String => value.Text!,
                JsonValueKind.Number => Format((float)value.Number),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw Error(value, "the property \"" + key + "\" of " + what + " is " + Describe(value.Kind) + "; it is a text, a number or true or false"),
            };
            // Goes by the end of the key in any case, so "color" and "outlineColor" are both
            // checked. A number fails too, because its text does not start with '#'.
            if (key.EndsWith("color", StringComparison.OrdinalIgnoreCase) && !IsColor(text))
            {
                throw Error(value, "the property \"" + key + "\" of " + what + " is \"" + text + "\", not a colour (#RRGGBB or #AARRGGBB)");
            }

            // Tests the kind as well as the value, so the text "12" is refused although it would
            // look the same once stored.
            if (key == "fontSize" && (value.Kind != JsonValueKind.Number || !(value.Number > 0)))
            {
                throw Error(value, "\"fontSize\" of " + what + " is " + text + ", not a number above 0");
            }

            // The pattern covers both widget types, so the key test applies to "image" and to
            // "component" alike.
            if (key == "url" && widget is "image" or "component")
            {
                var wanted = widget == "image" ? UiPackageItemType.Image : UiPackageItemType.Component;
                // A name the package lacks gives null, which differs from either wanted type and
                // so ends in the same error.
                if (itemType(text) != wanted)
                {
                    throw Error(value, "the \"url\" of " + what + " is \"" + text + "\", which is not " + (widget == "image" ? "an image" : "a component") + " of the package");
                }
            }

            // Cannot overwrite an earlier entry, since repeated keys were already refused while
            // the JSON was read.
            properties[key] = text;
        }

        return properties;
    }

    /// <summary>
    /// Length 7 is '#' with six hex digits and 9 is '#' with eight: "#FF8000" passes, "#F80" does
    /// not.
    /// </summary>
    private static bool IsColor(string text) =>
        text.Length is 7 or 9 && text[0] == '#' && text.AsSpan(1).ContainsAnyExcept(HexDigits) is false;

    /// <summary>
    /// A missing size is 0, so a negative value proves the key is there to report.
    /// </summary>
    private static float Size(SourceJson owner, string key)
    {
        var value = Number(owner, key, 0f);
        if (value < 0f)
        {
            throw Error(owner.Get(key)!, "\"" + key + "\" is " + Format(value) + "; it is 0 or more");
        }

        return value;
    }

    private static float Number(SourceJson owner, string key, float fallback)
    {
        if (owner.Get(key) is not { } value)
        {
            return fallback;
        }

        // Finiteness is tested after the cast to float: 1e39 fits a double but becomes infinity as
        // a float, and is refused.
        if (value.Kind != JsonValueKind.Number || !float.IsFinite((float)value.Number))
        {
            throw Error(value, "\"" + key + "\" is " + Describe(value.Kind) + "; it is a finite number");
        }

        return (float)value.Number;
    }

    private static bool Bool(SourceJson owner, string key, bool fallback) =>
        owner.Get(key) switch
        {
            null => fallback,
            { Kind: JsonValueKind.True } => true,
            { Kind: JsonValueKind.False } => false,
            var value => throw Error(value, "\"" + key + "\" is " + Describe(value.Kind) + "; it is true or false"),
        };

    private static string Text(SourceJson value, string what) =>
        value.Kind == JsonValueKind.String ? value.Text! : throw Error(value, what + " is " + Describe(value.Kind) + "; it is a text");

    private static void Expect(SourceJson value, JsonValueKind kind, string what)
    {
        if (value.Kind != kind)
        {
            throw Error(value, what + " is " + Describe(value.Kind) + "; it is " + Describe(kind));
        }
    }

    /// <summary>
    /// Refuses keys outside the list, so a misspelt key is an error and not a silently used
    /// default. Case counts: "Width" is unknown.
    /// </summary>
    private static void Only(SourceJson value, string what, string[] keys)
    {
        foreach (var (key, member) in value.Members)
        {
            if (!keys.Contains(key, StringComparer.Ordinal))
            {
                throw Error(member, what + " has the unknown property \"" + key + "\"; known are " + string.Join(", ", keys));
            }
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>
    /// The invariant culture keeps the point as decimal separator on every machine: 0.5 is "0.5",
    /// never "0,5".
    /// </summary>
    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static InvalidDataException Error(SourceJson at, string message) => at.Error(message);
}

/// <summary>A JSON value with the line it starts on, for errors that say where.</summary>
internal sealed class SourceJson
{
    /// <summary>
    /// MaxDepth bounds the recursion of Read. It counts JSON levels, and each level of UI objects
    /// takes two: the list and the object in it.
    /// </summary>
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    private SourceJson(JsonValueKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonValueKind Kind { get; }

    public int Line { get; }

    /// <summary>
    /// Set for strings and null for other kinds, so check Kind before using it.
    /// </summary>
    public string? Text { get; private init; }

    /// <summary>
    /// Stays 0 for values that are not numbers, so 0 alone does not prove that a number was
    /// written.
    /// </summary>
    public double Number { get; private init; }

    /// <summary>
    /// In file order and without repeated keys. Empty for anything but an object, which makes Get
    /// return null there.
    /// </summary>
    public List<(string Key, SourceJson Value)> Members { get; } = [];

    public List<SourceJson> Items { get; } = [];

    /// <summary>An error about this value: "line N: <paramref name="message"/>.".</summary>
    public InvalidDataException Error(string message) => new("line " + Line + ": " + message + ".");

    /// <exception cref="InvalidDataException">"line N: …" for text that is not JSON or a repeated property.</exception>
    public static SourceJson Parse(ReadOnlySpan<byte> utf8)
    {
        // Byte offsets at which lines start, in ascending order as LineOf's binary search needs.
        // The text "{\n}" gives 0 and 2. A "\r\n" ending works as well, since the line starts
        // after the '\n'.
        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }

        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                throw new InvalidDataException("line 1: the file holds no JSON.");
            }

            var value = Read(ref reader, lineStarts);
            // One more read past the value makes trailing content an error; whitespace and
            // comments do not count as content.
            if (reader.Read())
            {
                throw new InvalidDataException("line " + LineOf(lineStarts, reader.TokenStartIndex) + ": text follows the component.");
            }

            return value;
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0 while messages count from 1.
            throw new InvalidDataException("line " + ((e.LineNumber ?? 0) + 1) + ": " + e.Message, e);
        }
    }

    public SourceJson? Get(string key)
    {
        foreach (var (name, value) in Members)
        {
            if (name == key)
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, so the loops
    /// below can simply read on to the next member or item.
    /// </summary>
    private static SourceJson Read(ref Utf8JsonReader reader, List<int> lineStarts)
    {
        var line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new SourceJson(JsonValueKind.Object, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    // Taken before the reader moves to the value, so a repeated property is
                    // reported on the line of its key.
                    var keyLine = LineOf(lineStarts, reader.TokenStartIndex);
                    // A member whose value is null still counts as present, because null is stored
                    // as a SourceJson of kind Null.
                    if (obj.Get(key) is not null)
                    {
                        throw new InvalidDataException("line " + keyLine + ": the property \"" + key + "\" is given twice.");
                    }

                    // Steps from the property name to its value, where the recursive call must
                    // start.
                    reader.Read();
                    obj.Members.Add((key, Read(ref reader, lineStarts)));
                }

                return obj;
            case JsonTokenType.StartArray:
                var array = new SourceJson(JsonValueKind.Array, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    array.Items.Add(Read(ref reader, lineStarts));
                }

                return array;
            case JsonTokenType.String:
                return new SourceJson(JsonValueKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new SourceJson(JsonValueKind.Number, line) { Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new SourceJson(JsonValueKind.True, line);
            case JsonTokenType.False:
                return new SourceJson(JsonValueKind.False, line);
            default:
                return new SourceJson(JsonValueKind.Null, line);
        }
    }

    private static int LineOf(List<int> lineStarts, long offset)
    {
        var index = lineStarts.BinarySearch((int)offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }
}
