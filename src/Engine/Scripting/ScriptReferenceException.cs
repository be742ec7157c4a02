namespace Lantern.Engine.Scripting;

/// <summary>
/// Game code was built against members this shell does not have; raised when the code is loaded,
/// before any of it runs, listing every missing type and member.
/// </summary>
public sealed class ScriptReferenceException : Exception
{
    internal const string Heading = "The game code references members this shell does not have";

    public ScriptReferenceException()
        : base(Heading + ".")
    {
        MissingReferences = [];
    }

    public ScriptReferenceException(string message)
        : base(message)
    {
        MissingReferences = [];
    }

    public ScriptReferenceException(string message, Exception innerException)
        : base(message, innerException)
    {
        MissingReferences = [];
    }

    internal ScriptReferenceException(string assemblyName, IReadOnlyList<string> missingReferences)
        : base(Heading + " (" + assemblyName + "); rebuild the game code against this shell or update the shell:"
            + Environment.NewLine + string.Join(Environment.NewLine, missingReferences))
    {
        MissingReferences = missingReferences;
    }

    /// <summary>One line per missing type or member, naming it and the assembly it was expected in.</summary>
    public IReadOnlyList<string> MissingReferences { get; }
}
