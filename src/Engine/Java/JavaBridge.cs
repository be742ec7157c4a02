using System.Collections.Concurrent;

namespace Lantern.Engine;

/// <summary>
/// The desktop's Java side: the classes scripts reach by name, and the messages Java code sends to scene
/// objects. The registry is empty when the process starts; whoever stands in for the phone's Java code
/// registers its classes. Everything here is safe from any thread.
/// </summary>
public static class JavaBridge
{
    private static readonly ConcurrentDictionary<string, JavaInstance> Classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, bool> Reported = new(StringComparer.Ordinal);

    static JavaBridge() => ProcessState.RegisterReset(typeof(JavaBridge), Reset);

    /// <summary>Makes a class reachable by its name: its static fields, and its declared methods as static methods. A class of the same name is replaced.</summary>
    public static void Register(JavaInstance javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        Classes[javaClass.ClassName] = javaClass;
    }

    /// <summary>Forgets a class; returns whether it was registered.</summary>
    public static bool Unregister(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return Classes.TryRemove(className, out _);
    }

    public static bool IsRegistered(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return Classes.ContainsKey(className);
    }

    /// <summary>
    /// Sends <paramref name="message"/> to <paramref name="methodName"/> of the active scene object named
    /// <paramref name="objectName"/>, as Java code does on the phone. Callable from any thread; delivered on the
    /// main thread during a frame, in the order the messages arrived. A message to an object that is not there
    /// is lost, with one information line per object name.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var context = GameEngine.MainContext
            ?? throw new InvalidOperationException("JavaBridge.SendMessage needs the engine: start it first.");
        context.Post(_ => Deliver(objectName, methodName, message ?? string.Empty), null);
    }

    internal static JavaInstance FindClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return Classes.TryGetValue(className, out var javaClass) ? javaClass : throw new AndroidJavaException("No such class: " + className);
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            if (Reported.TryAdd(objectName, true))
            {
                Log.Info("Java message " + methodName + " to '" + objectName + "' was lost: there is no active object of that name.");
            }

            return;
        }

        if (!target.SendMessage(methodName, message) && Reported.TryAdd(objectName + "\n" + methodName, true))
        {
            Log.Info("Java message " + methodName + " to '" + objectName + "' was lost: no component there has that method.");
        }
    }

    private static void Reset()
    {
        Classes.Clear();
        Reported.Clear();
    }
}
