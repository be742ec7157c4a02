namespace Lantern.Engine;

/// <summary>
/// A field value that points at an object of the same template: "#" is the root, "#Body/Gun" the
/// object reached by those child names. The field's type picks the scene object, its transform or its
/// first component of that type.
/// </summary>
internal sealed record TemplateReference(string Path, Type Target)
{
    public const char Marker = '#';

    public override string ToString() => Marker + Path;
}
