/*
 * Builds a clip from hand-written JSON. Parse turns the bytes into a document and Read walks it,
 * passing each curve to Curve and each of its keys to Key. Small helpers at the end check one
 * element each and take a "where" text that grows on the way down, so that a message can point at,
 * say, one key of one curve. An object's kind is checked first, then its property names, then its
 * values, because the JSON calls throw other exceptions when used on the wrong kind.
 */
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Reads a clip's readable source (<c>NAME.anim.json</c>, <c>docs/animation-format.md</c>): JSON with
/// comments and trailing commas allowed, and nothing unknown. Errors name where in the file they are.
/// </summary>
internal static class AnimationClipSource
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <exception cref="InvalidDataException">The text is not valid JSON or not a valid clip; the message says where.</exception>
    public static AnimationClipData Parse(ReadOnlyMemory<byte> utf8, string fallbackName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("line " + ((e.LineNumber ?? 0) + 1) + ": " + e.Message, e);
        }

        // The elements are views into the document, so Read must finish before it is disposed; the
        // clip keeps strings and numbers, not elements.
        using (document)
        {
            try
            {
                return Read(document.RootElement, fallbackName);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }
    }

    private static AnimationClipData Read(JsonElement root, string fallbackName)
    {
        Expect(root, JsonValueKind.Object, "the clip");
        // Names are compared exactly, so a misspelt optional property such as "framerate" is an
        // error instead of silently leaving the default.
        Only(root, "the clip", "name", "length", "wrapMode", "frameRate", "spriteFrames", "curves", "events");
        // The fallback stands in only for an absent name: an empty text is kept, and a JSON null
        // is refused by Text.
        var name = root.TryGetProperty("name", out var n) ? Text(n, "\"name\"") : fallbackName;
        // An absent length stays null, which is distinct from a length of 0.
        float? length = root.TryGetProperty("length", out var l) ? AnimationChecks.Time(Number(l, "\"length\""), "The clip's \"length\"") : null;
        var wrap = WrapMode.Once;
        if (root.TryGetProperty("wrapMode", out var w))
        {
            var text = Text(w, "\"wrapMode\"");
            // Enum.Parse alone would also take numbers such as "1" and lists such as "Once, Loop";
            // comparing with the names first admits exactly one name in its exact case.
            if (!Enum.GetNames<WrapMode>().Contains(text, StringComparer.Ordinal))
            {
                throw new InvalidDataException("\"wrapMode\" is \"" + text + "\"; it is one of " + string.Join(", ", Enum.GetNames<WrapMode>()) + ".");
            }

            wrap = Enum.Parse<WrapMode>(text);
        }

        var frameRate = 60f;
        if (root.TryGetProperty("frameRate", out var f))
        {
            frameRate = Number(f, "\"frameRate\"");
            // Number has already refused anything that is not finite, so only zero and negative
            // rates are left to catch.
            if (frameRate <= 0f)
            {
                throw new InvalidDataException("\"frameRate\" is " + AnimationChecks.Format(frameRate) + "; it must be above 0.");
            }
        }

        var frames = new List<string>();
        if (root.TryGetProperty("spriteFrames", out var framesElement))
        {
            Expect(framesElement, JsonValueKind.Array, "\"spriteFrames\"");
            // Items are numbered from 0 in messages, here and for curves, keys and events: the
            // first is "sprite frame 0".
            var i = 0;
            foreach (var frame in framesElement.EnumerateArray())
            {
                frames.Add(Text(frame, "sprite frame " + i++));
            }
        }

        var curves = new List<AnimationCurveBinding>();
        if (root.TryGetProperty("curves", out var curvesElement))
        {
            Expect(curvesElement, JsonValueKind.Array, "\"curves\"");
            var i = 0;
            foreach (var curve in curvesElement.EnumerateArray())
            {
                curves.Add(Curve(curve, "curve " + i++));
            }
        }

        var events = new List<(float, string, string, int)>();
        if (root.TryGetProperty("events", out var eventsElement))
        {
            Expect(eventsElement, JsonValueKind.Array, "\"events\"");
            var i = 0;
            foreach (var e in eventsElement.EnumerateArray())
            {
                var where = "event " + i++;
                Expect(e, JsonValueKind.Object, where);
                Only(e, where, "time", "function", "parameter", "intParameter");
                var time = AnimationChecks.Time(Number(Required(e, "time", where), where + " \"time\""), "The " + where + " \"time\"");
                var function = Text(Required(e, "function", where), where + " \"function\"");
                if (function.Length == 0)
                {
                    throw new InvalidDataException(where + " has an empty \"function\".");
                }

                var number = 0;
                // An absent property skips the rest of the test and leaves 0. The kind is tested
                // first because TryGetInt32 throws on anything but a number; 1.5 and 3000000000
                // are numbers but fail to convert, so they are refused too.
                if (e.TryGetProperty("intParameter", out var intValue) && !(intValue.ValueKind == JsonValueKind.Number && intValue.TryGetInt32(out number)))
                {
                    throw new InvalidDataException(where + " \"intParameter\" must be a whole number, not " + intValue.GetRawText() + ".");
                }

                events.Add((time, function, e.TryGetProperty("parameter", out var p) ? Text(p, where + " \"parameter\"") : "", number));
            }
        }

        return new AnimationClipData(name, length, wrap, frameRate, curves, frames, events);
    }

    private static AnimationCurveBinding Curve(JsonElement curve, string where)
    {
        Expect(curve, JsonValueKind.Object, where);
        Only(curve, where, "path", "property", "tangent", "keys");
        // Slashes at either end are dropped, so "/Body/Arm/" becomes "Body/Arm"; an absent path
        // and "/" both give the empty path.
        var path = curve.TryGetProperty("path", out var p) ? Text(p, where + " \"path\"").Trim('/') : "";
        var property = Text(Required(curve, "property", where), where + " \"property\"");
        if (property.Length == 0)
        {
            throw new InvalidDataException(where + " has an empty \"property\".");
        }

        where += " (" + property + (path.Length == 0 ? "" : " of '" + path + "'") + ")";
        // Applies to the keys of this curve that name no tangent mode of their own.
        var mode = curve.TryGetProperty("tangent", out var t) ? Tangent(t, where + " \"tangent\"") : TangentMode.Linear;
        var keysElement = Required(curve, "keys", where);
        Expect(keysElement, JsonValueKind.Array, where + " \"keys\"");
        var keys = new List<Keyframe>();
        var k = 0;
        foreach (var key in keysElement.EnumerateArray())
        {
            keys.Add(Key(key, where + " key " + k++, mode));
        }

        // Keys may stand in any order in the source, since the curve's constructor sorts them by
        // time. It refuses two keys at one time, and the message then gets the curve's number,
        // property and path in front.
        try
        {
            return new AnimationCurveBinding(path, property, new AnimationCurve(keys));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(where + ": " + e.Message, e);
        }
    }

    /// <summary>A key as [time, value], [time, value, in, out], [time, value, in, out, "Tangent"] or an object with those names.</summary>
    private static Keyframe Key(JsonElement key, string where, TangentMode mode)
    {
        if (key.ValueKind == JsonValueKind.Array)
        {
            var parts = key.GetArrayLength();
            // Three items are refused because an in tangent would stand without its out tangent.
            if (parts is not (2 or 4 or 5))
            {
                throw new InvalidDataException(where + " has " + parts + " items; a key is [time, value], [time, value, in, out] or [time, value, in, out, \"Tangent\"].");
            }

            // [0.5, 2] gives time 0.5, value 2, tangents of 0 and the curve's mode; [0.5, 2, 1, 1,
            // "Step"] sets all five. Step and Linear segments ignore the tangents, so the zeros
            // matter only for the remaining, curved interpolation, where they make the curve flat
            // at the key.
            return new Keyframe(
                Number(key[0], where + " time"),
                Number(key[1], where + " value"),
                parts > 2 ? Number(key[2], where + " in tangent") : 0f,
                parts > 2 ? Number(key[3], where + " out tangent") : 0f,
                parts > 4 ? Tangent(key[4], where + " tangent") : mode);
        }

        Expect(key, JsonValueKind.Object, where);
        Only(key, where, "time", "value", "in", "out", "tangent");
        // Unlike the array form, an object may give just one of "in" and "out"; the other is 0.
        return new Keyframe(
            Number(Required(key, "time", where), where + " \"time\""),
            Number(Required(key, "value", where), where + " \"value\""),
            key.TryGetProperty("in", out var i) ? Number(i, where + " \"in\"") : 0f,
            key.TryGetProperty("out", out var o) ? Number(o, where + " \"out\"") : 0f,
            key.TryGetProperty("tangent", out var t) ? Tangent(t, where + " \"tangent\"") : mode);
    }

    /// <summary>
    /// Matches the exact names before parsing, for the same reason as the wrap mode: Enum.Parse
    /// would let numbers through.
    /// </summary>
    private static TangentMode Tangent(JsonElement element, string where)
    {
        var text = Text(element, where);
        return Enum.GetNames<TangentMode>().Contains(text, StringComparer.Ordinal)
            ? Enum.Parse<TangentMode>(text)
            : throw new InvalidDataException(where + " is \"" + text + "\"; it is one of " + string.Join(", ", Enum.GetNames<TangentMode>()) + ".");
    }

    /// <summary>
    /// A property set to null counts as present here; the check of its kind that follows refuses
    /// it.
    /// </summary>
    private static JsonElement Required(JsonElement owner, string name, string where) =>
        owner.TryGetProperty(name, out var value) ? value : throw new InvalidDataException(where + " has no \"" + name + "\".");

    /// <summary>
    /// The owner must already be known to be an object, since EnumerateObject throws on other
    /// kinds; callers run Expect first.
    /// </summary>
    private static void Only(JsonElement owner, string where, params string[] names)
    {
        foreach (var property in owner.EnumerateObject())
        {
            if (Array.IndexOf(names, property.Name) < 0)
            {
                throw new InvalidDataException(where + " has the unknown property \"" + property.Name + "\"; the known ones are " + string.Join(", ", names) + ".");
            }
        }
    }

    /// <summary>
    /// Meant for Object and Array alone: the message calls every kind other than Object "an array".
    /// </summary>
    private static void Expect(JsonElement element, JsonValueKind kind, string where)
    {
        if (element.ValueKind != kind)
        {
            throw new InvalidDataException(where + " must be " + (kind == JsonValueKind.Object ? "an object" : "an array") + ", not " + element.ValueKind + ".");
        }
    }

    private static string Text(JsonElement element, string where) =>
        element.ValueKind == JsonValueKind.String ? element.GetString()! : throw new InvalidDataException(where + " must be a text, not " + element.ValueKind + ".");

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on anything but a number. A number too
    /// large for a float, such as 1e39, can come back as infinity, which the last test catches.
    /// </summary>
    private static float Number(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetSingle(out var value) || !float.IsFinite(value))
        {
            throw new InvalidDataException(where + " must be a finite number, not " + element.GetRawText() + ".");
        }

        return value;
    }
}
