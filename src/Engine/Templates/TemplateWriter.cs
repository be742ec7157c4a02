using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Writes a checked template in its packed form: the same JSON layout, with the format number at the
/// root, every type by its full name, every key in a fixed order and every value in its canonical
/// form, so the same source always packs to the same bytes.
/// </summary>
internal static class TemplateWriter
{
    public static byte[] Write(TemplateBinder.BoundNode root)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            WriteNode(writer, root, isRoot: true);
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void WriteNode(Utf8JsonWriter writer, TemplateBinder.BoundNode node, bool isRoot)
    {
        var source = node.Source;
        writer.WriteStartObject();
        if (isRoot)
        {
            writer.WriteNumber(TemplateSource.FormatKey, TemplateSource.FormatVersion);
        }

        writer.WriteString("name", source.Name);
        writer.WriteBoolean("active", source.Active);
        writer.WriteString("tag", source.Tag);
        writer.WriteNumber("layer", source.Layer);
        writer.WritePropertyName("position");
        TemplateValues.Write(writer, source.Position);
        writer.WritePropertyName("rotation");
        TemplateValues.Write(writer, source.Rotation);
        writer.WritePropertyName("scale");
        TemplateValues.Write(writer, source.Scale);
        writer.WriteStartArray("components");
        foreach (var component in node.Components)
        {
            writer.WriteStartObject();
            writer.WriteString("type", component.Type.FullName);
            writer.WriteStartObject("fields");
            foreach (var field in component.Fields)
            {
                writer.WritePropertyName(field.Name);
                TemplateValues.Write(writer, field.Value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteStartArray("children");
        foreach (var child in node.Children)
        {
            WriteNode(writer, child, isRoot: false);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
