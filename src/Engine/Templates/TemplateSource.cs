/*
 * Reads template bytes into plain records, checking structure but not component types. Parse
 * obtains the JSON tree, checks the root and its format number, then ReadNode recurses through the
 * children while ReadComponent collects each component's type name and raw field values. Small
 * typed readers convert single keys and throw at the key's line when the kind of value is wrong.
 * Optional keys get their defaults here, so later stages see complete nodes. No shared state is
 * changed along the way.
 */
using System.Globalization;
using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The structure of a template file: a tree of objects with their transforms and components, the
/// components' types and field values still as written. Reading it needs no component types, so it
/// runs on any thread; <see cref="TemplateBinder"/> checks it against the types.
/// </summary>
internal sealed record TemplateSource(TemplateSource.Node Root)
{
    /// <summary>The format the packed form declares at its root.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Accepted on the root object alone; on a child it is reported as an unknown key.
    /// </summary>
    public const string FormatKey = "format";

    /// <summary>
    /// Serves both as the check and as the list shown in the error, so a new key must be added here
    /// as well as read in ReadNode.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "fields"];

    /// <exception cref="TemplateException">The text is not a template; the line says where.</exception>
    public static TemplateSource Parse(ReadOnlySpan<byte> utf8)
    {
        var json = TemplateJson.Parse(utf8);
        if (json is not TemplateJson.ObjectValue root)
        {
            throw new TemplateException(json.Line, "A template is one JSON object, the root scene object; found " + json.Describe() + ".");
        }

        // A file without the key is accepted. The number is compared as written, so 1 passes while
        // 1.0 or "1" in quotes is refused.
        if (root.Find(FormatKey) is { } format
            && (format.Value is not TemplateJson.NumberValue number || number.Text != FormatVersion.ToString(CultureInfo.InvariantCulture)))
        {
            throw new TemplateException(format.Line, "This engine reads templates of format " + FormatVersion + "; the file says " + format.Value.Describe() + ".");
        }

        return new TemplateSource(ReadNode(root, isRoot: true));
    }

    private static Node ReadNode(TemplateJson.ObjectValue json, bool isRoot)
    {
        // Runs before any key is read, so a misspelt optional key is an error instead of silently
        // leaving the default.
        CheckKeys(json, isRoot ? [.. NodeKeys, FormatKey] : NodeKeys, "scene object");
        var name = json.Find("name") is { } n ? String(n) : throw new TemplateException(json.Line, "A scene object needs a \"name\".");
        // An empty name or a "/" would make reference paths impossible to split back into names.
        if (name.Length == 0 || name.Contains('/'))
        {
            throw new TemplateException(json.Find("name")!.Line, "An object's name must not be empty or contain \"/\" (references use \"/\" between names).");
        }

        var components = new List<ComponentSource>();
        // A missing list means no components, but an explicit null is refused by Array; the same
        // holds for children.
        if (json.Find("components") is { } list)
        {
            foreach (var item in Array(list).Items)
            {
                components.Add(ReadComponent(item));
            }
        }

        var children = new List<Node>();
        if (json.Find("children") is { } childList)
        {
            foreach (var item in Array(childList).Items)
            {
                // The cast gives null for anything but an object, and the error then points at the
                // item's own line, not at the "children" key.
                children.Add(ReadNode(item as TemplateJson.ObjectValue
                    ?? throw new TemplateException(item.Line, "A child is a scene object (a JSON object); found " + item.Describe() + "."), isRoot: false));
            }
        }

        // Defaults apply to absent keys; a key present with null is an error. Scale falls back to
        // one, not zero, so an object without it keeps its size.
        return new Node(
            name,
            json.Line,
            json.Find("active") is { } active ? Bool(active) : true,
            json.Find("tag") is { } tag ? String(tag) : "Untagged",
            json.Find("layer") is { } layer ? Int(layer) : 0,
            json.Find("position") is { } position ? Vector(position) : Vector3.Zero,
            json.Find("rotation") is { } rotation ? Vector(rotation) : Vector3.Zero,
            json.Find("scale") is { } scale ? Vector(scale) : Vector3.One,
            components,
            children);
    }

    private static ComponentSource ReadComponent(TemplateJson item)
    {
        if (item is not TemplateJson.ObjectValue json)
        {
            throw new TemplateException(item.Line, "A component is a JSON object with a \"type\"; found " + item.Describe() + ".");
        }

        CheckKeys(json, ComponentKeys, "component");
        var type = json.Find("type") is { } t ? String(t) : throw new TemplateException(json.Line, "A component needs a \"type\": the name of its class.");
        var fields = new List<FieldSource>();
        if (json.Find("fields") is { } f)
        {
            // Unlike the items of a list, the whole value must be an object here, so null is
            // refused too.
            var values = f.Value as TemplateJson.ObjectValue
                ?? throw new TemplateException(f.Line, "\"fields\" is a JSON object of field names and values; found " + f.Value.Describe() + ".");
            // Values stay as JSON, since their target types are unknown until binding; file order
            // is kept, and the builder sets the fields in that order.
            fields.AddRange(values.Members.Select(m => new FieldSource(m.Key, m.Line, m.Value)));
        }

        // Uses the line of the "type" key rather than of the opening brace, so an unknown type is
        // reported where its name stands.
        return new ComponentSource(type, json.Find("type")!.Line, fields);
    }

    /// <summary>
    /// Reports the first unknown key in file order. Repeated keys need no check, as the JSON reader
    /// has already refused them.
    /// </summary>
    private static void CheckKeys(TemplateJson.ObjectValue json, string[] known, string what)
    {
        foreach (var member in json.Members)
        {
            if (!known.Contains(member.Key))
            {
                throw new TemplateException(member.Line, "A " + what + " has no key \"" + member.Key + "\"; the keys are " + string.Join(", ", known.Select(k => "\"" + k + "\"")) + ".");
            }
        }
    }

    private static string String(TemplateJson.Member member) => member.Value is TemplateJson.StringValue s
        ? s.Value
        : throw new TemplateException(member.Line, "\"" + member.Key + "\" is a text; found " + member.Value.Describe() + ".");

    private static bool Bool(TemplateJson.Member member) => member.Value is TemplateJson.BoolValue b
        ? b.Value
        : throw new TemplateException(member.Line, "\"" + member.Key + "\" is true or false; found " + member.Value.Describe() + ".");

    /// <summary>
    /// Allows a leading sign but no decimal point or exponent, so -3 passes while 3.0, 1e2 and
    /// numbers beyond the int range are refused.
    /// </summary>
    private static int Int(TemplateJson.Member member) =>
        member.Value is TemplateJson.NumberValue number && int.TryParse(number.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new TemplateException(member.Line, "\"" + member.Key + "\" is a whole number; found " + member.Value.Describe() + ".");

    private static TemplateJson.ArrayValue Array(TemplateJson.Member member) => member.Value as TemplateJson.ArrayValue
        ?? throw new TemplateException(member.Line, "\"" + member.Key + "\" is a list; found " + member.Value.Describe() + ".");

    private static Vector3 Vector(TemplateJson.Member member)
    {
        var items = Array(member).Items;
        // NaN marks any item that is not a number or is not finite as a float, such as 1e39, so
        // one test below covers wrong kinds, overflow and a wrong count. Parsing is
        // culture-independent, with "." as the decimal separator.
        var numbers = items.Select(item => item is TemplateJson.NumberValue n
            && float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : float.NaN).ToArray();
        if (numbers.Length != 3 || numbers.Any(float.IsNaN))
        {
            throw new TemplateException(member.Line, "\"" + member.Key + "\" is a list of three numbers [x, y, z].");
        }

        // Reached with exactly three finite numbers, in x, y, z order.
        return new Vector3(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>One scene object; <see cref="Rotation"/> is in Euler angles (degrees).</summary>
    internal sealed record Node(
        string Name,
        int Line,
        bool Active,
        string Tag,
        int Layer,
        Vector3 Position,
        Vector3 Rotation,
        Vector3 Scale,
        IReadOnlyList<ComponentSource> Components,
        IReadOnlyList<Node> Children);

    /// <summary>
    /// Fields is empty when the component has no "fields" key, which leaves the component's own
    /// initial values in place.
    /// </summary>
    internal sealed record ComponentSource(string TypeName, int Line, IReadOnlyList<FieldSource> Fields);

    /// <summary>
    /// Line is the key's line, while Value carries its own for errors inside a longer value.
    /// </summary>
    internal sealed record FieldSource(string Name, int Line, TemplateJson Value);
}
