namespace Lantern.Engine;

/// <summary>
/// Template files as assets: the bytes are read on any thread, the scene object tree is made on the
/// main thread, where the game's component types are found.
/// </summary>
internal static class SceneTemplates
{
    /// <summary>The extension of a template file, packed or not.</summary>
    public const string Extension = ".template";

    /// <exception cref="InvalidDataException">The bytes are not a template.</exception>
    public static object Decode(byte[] bytes)
    {
        try
        {
            return TemplateSource.Parse(bytes);
        }
        catch (TemplateException e)
        {
            throw new InvalidDataException("line " + e.Line + ": " + e.Message, e);
        }
    }

    /// <exception cref="InvalidDataException">A component type or field of the template is not found or does not fit; the message names the template.</exception>
    public static SceneObject Create(object payload, string name)
    {
        try
        {
            return TemplateBuilder.Build(TemplateBinder.Bind((TemplateSource)payload, TemplateTypes.Resolve));
        }
        catch (TemplateException e)
        {
            throw new InvalidDataException("The template '" + name + "' could not be made, line " + e.Line + ": " + e.Message, e);
        }
    }
}
