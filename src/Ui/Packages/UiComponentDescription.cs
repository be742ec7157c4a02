namespace Lantern.Ui;

/// <summary>A component of a package: a named tree of objects with its own size, from which the toolkit creates UI objects.</summary>
public sealed class UiComponentDescription
{
    public required string Name { get; init; }

    public float Width { get; init; }

    public float Height { get; init; }

    /// <summary>The component's own properties as text (for example an "extension" such as "button").</summary>
    public IReadOnlyDictionary<string, string> Properties { get; init; } = new Dictionary<string, string>();

    public IReadOnlyList<UiNodeDescription> Children { get; init; } = [];
}
