namespace Lantern.Engine;

/// <summary>A Java class by name: its static methods and static fields.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    /// <summary>The registered class of this name; one nobody registered is an <see cref="AndroidJavaException"/>.</summary>
    public AndroidJavaClass(string className)
        : base(JavaBridge.FindClass(className), isClass: true)
    {
    }
}
