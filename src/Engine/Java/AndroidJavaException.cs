namespace Lantern.Engine;

/// <summary>
/// A failure on the Java side of the bridge: a class, method or field that is not there, or an exception
/// thrown by the Java code (then <see cref="Exception.InnerException"/>).
/// </summary>
public class AndroidJavaException : Exception
{
    public AndroidJavaException()
    {
    }

    public AndroidJavaException(string message)
        : base(message)
    {
    }

    public AndroidJavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
