using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Lantern.Engine;

/// <summary>
/// Engine-object helpers: adding or finding components, resetting a transform, and reading and editing the
/// events of an animator's clips by clip name.
/// </summary>
public static class ExtensionMethod
{
    /// <summary>Frames per second that event frames are counted in.</summary>
    private const float EventFrameRate = 30f;

    /// <summary>The object's <typeparamref name="T"/> component, added first when it has none.</summary>
    public static T AddMissComponent<T>(this SceneObject go)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Sets the local rotation and the local position to zero.</summary>
    public static void RentrnToZero(this Transform tf)
    {
        ArgumentNullException.ThrowIfNull(tf);
        tf.LocalEulerAngles = Vector3.Zero;
        tf.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// The <typeparamref name="T"/> component of the descendant at <paramref name="path"/> ("/"-separated names, relative;
    /// empty or null for <paramref name="tf"/> itself); null when there is no such descendant or component.
    /// </summary>
    public static T? FindCommpent<T>(this Transform tf, string? path)
        where T : Component => Target(tf, path)?.GetComponent<T>();

    /// <summary>
    /// The same, with the component type given by name: the first component whose type, or a base type of it, has
    /// that simple or full name.
    /// </summary>
    public static Component? FindCommpent(this Transform tf, string? path, string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Target(tf, path) is not { } target)
        {
            return null;
        }

        foreach (var component in target.SceneObject.GetComponents<Component>())
        {
            if (IsNamed(component.GetType(), type))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Seconds the first clip named <paramref name="clipName"/> of the animator's controller lasts; 0 when there is none.</summary>
    public static float GetCilpLengthByName(this Animator animator, string clipName)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.FindClip(clipName)?.Length ?? 0f;
    }

    /// <summary>Adds <paramref name="ae"/> to the clip.</summary>
    public static void AddClipEvent(this Animator animator, string clipName, AnimationEvent ae)
    {
        ArgumentNullException.ThrowIfNull(ae);
        Clip(animator, clipName)?.AddEvent(ae);
    }

    /// <summary>Adds an event at <paramref name="frame"/> (of 30 a second) calling <paramref name="functinName"/>, with <paramref name="str"/> as its text parameter when it is not null.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frame"/> is negative, NaN or infinite.</exception>
    public static void AddClipEvent(this Animator animator, string clipName, string functinName, float frame, string? str) =>
        AddFrameEvent(animator, clipName, functinName, frame, str, null);

    /// <summary>Adds an event at <paramref name="frame"/> (of 30 a second) calling <paramref name="functinName"/>, with <paramref name="arg"/> as its integer parameter when given.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frame"/> is negative, NaN or infinite.</exception>
    [SuppressMessage("ApiDesign", "RS0027:API with optional parameter(s) should have the most parameters amongst its public overloads", Justification = "The text and the optional integer forms are both the script's calls.")]
    public static void AddClipEvent(this Animator animator, string clipName, string functinName, float frame, int? arg = null) =>
        AddFrameEvent(animator, clipName, functinName, frame, null, arg);

    /// <summary>Removes every event of the clip.</summary>
    public static void ClearClipEvents(this Animator animator, string clipName) => Clip(animator, clipName)?.ClearEvents();

    /// <summary>Removes the clip's events that call <paramref name="funcName"/>; the others keep their order.</summary>
    public static void RemoveClipEvent(this Animator animator, string clipName, string funcName)
    {
        ArgumentNullException.ThrowIfNull(funcName);
        Clip(animator, clipName)?.RemoveEvents(funcName);
    }

    // An event at a frame (of 30 a second) with the text or integer parameter given, if any.
    private static void AddFrameEvent(Animator animator, string clipName, string functinName, float frame, string? str, int? arg)
    {
        ArgumentNullException.ThrowIfNull(functinName);
        if (Clip(animator, clipName) is not { } clip)
        {
            return;
        }

        var ae = new AnimationEvent(frame / EventFrameRate, functinName);
        if (str is not null)
        {
            ae.StringParameter = str;
        }

        if (arg is { } value)
        {
            ae.IntParameter = value;
        }

        clip.AddEvent(ae);
    }

    private static Transform? Target(Transform tf, string? path)
    {
        ArgumentNullException.ThrowIfNull(tf);
        return string.IsNullOrEmpty(path) ? tf : tf.Find(path);
    }

    private static bool IsNamed(Type componentType, string name)
    {
        for (var type = componentType; type is not null && type != typeof(EngineObject); type = type.BaseType)
        {
            if (type.Name == name || type.FullName == name)
            {
                return true;
            }
        }

        return false;
    }

    // The clip the event operations edit; a name the controller does not have is logged and changes nothing.
    private static AnimationClip? Clip(Animator animator, string clipName)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var clip = animator.FindClip(clipName);
        if (clip is null)
        {
            Log.Error("当前状态机中无该动画:" + clipName);
        }

        return clip;
    }
}
