/// <summary>A login the TapTap login SDK refused or the user cancelled, with the SDK's code.</summary>
public sealed class TapTapLoginException : Exception
{
    /// <summary>The code of a login the user cancelled.</summary>
    public const int CancelledCode = 80002;

    public TapTapLoginException()
    {
    }

    public TapTapLoginException(string message)
        : base(message)
    {
    }

    public TapTapLoginException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public TapTapLoginException(int code, string message)
        : base(message) => Code = code;

    public int Code { get; }
}
