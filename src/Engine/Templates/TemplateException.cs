namespace Lantern.Engine;

/// <summary>A template that is not well formed or does not fit the component types it names; the line is 1-based.</summary>
internal sealed class TemplateException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;

    /// <summary>"FILE:LINE: message", the form editors and build logs link to.</summary>
    public string Describe(string file) => file + ":" + Line + ": " + Message;
}
