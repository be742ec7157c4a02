namespace Lantern.Ui;

/// <summary>
/// One object of a package component as the package describes it: its widget type, name, rectangle
/// (design pixels, origin at the parent's top left, y down), look, the widget's own properties as text,
/// and its children in drawing order.
/// </summary>
public sealed class UiNodeDescription
{
    /// <summary>The widget type: "image", "text", "richtext", "graph", "button", "component", "loader", "list", ...</summary>
    public required string Type { get; init; }

    public string Name { get; init; } = "";

    public float X { get; init; }

    public float Y { get; init; }

    public float Width { get; init; }

    public float Height { get; init; }

    public float PivotX { get; init; }

    public float PivotY { get; init; }

    public float ScaleX { get; init; } = 1;

    public float ScaleY { get; init; } = 1;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get; init; }

    public float Alpha { get; init; } = 1;

    public bool Visible { get; init; } = true;

    public bool Touchable { get; init; } = true;

    /// <summary>Widget properties by name, as text: "url", "text", "color" (#RRGGBB or #AARRGGBB), "fontSize", "align", ...</summary>
    public IReadOnlyDictionary<string, string> Properties { get; init; } = new Dictionary<string, string>();

    public IReadOnlyList<UiNodeDescription> Children { get; init; } = [];
}
