namespace Lantern.Ui;

/// <summary>The widget types a package's objects may have.</summary>
public static class UiWidgetTypes
{
    /// <summary>Every widget type, in the order the package format documents them.</summary>
    public static IReadOnlyList<string> All { get; } =
        ["image", "text", "richtext", "graph", "button", "component", "loader", "list", "progress", "slider", "input", "combobox"];

    public static bool IsKnown(string type) => All.Contains(type, StringComparer.Ordinal);
}
