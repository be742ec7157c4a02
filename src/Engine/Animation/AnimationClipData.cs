namespace Lantern.Engine;

/// <summary>
/// What a clip file holds, checked, before it becomes an <see cref="AnimationClip"/>: made on any thread,
/// turned into the clip on the main thread, where its sprite frames are loaded from resources.
/// </summary>
internal sealed record AnimationClipData(
    string Name,
    float? Length,
    WrapMode WrapMode,
    float FrameRate,
    IReadOnlyList<AnimationCurveBinding> Curves,
    IReadOnlyList<string> SpriteFrames,
    IReadOnlyList<(float Time, string FunctionName, string StringParameter, int IntParameter)> Events)
{
    /// <summary>The extension of a packed clip file.</summary>
    public const string Extension = ".anim";

    /// <summary>The extension of a clip's readable source.</summary>
    public const string SourceExtension = ".anim.json";

    /// <summary>The clip; its name is the one stored, or <paramref name="fallbackName"/> when none is. A sprite frame that is not found is left empty, with a warning.</summary>
    public AnimationClip ToClip(string fallbackName)
    {
        var clip = new AnimationClip(Name.Length > 0 ? Name : fallbackName) { WrapMode = WrapMode, FrameRate = FrameRate };
        if (Length is { } length)
        {
            clip.Length = length;
        }

        foreach (var (path, property, curve) in Curves)
        {
            clip.SetCurve(path, property, curve);
        }

        foreach (var frame in SpriteFrames)
        {
            var texture = frame.Length == 0 ? null : Resources.Load<Texture2D>(frame);
            if (texture is null && frame.Length > 0)
            {
                Log.Warning("The clip '" + clip.Name + "' shows the sprite frame '" + frame + "', but there is no such texture in the resources; that frame shows no texture.");
            }

            clip.SpriteFrames.Add(texture);
        }

        clip.SpriteFramePaths = SpriteFrames;
        foreach (var (time, function, text, number) in Events)
        {
            clip.AddEvent(time, function, text, number);
        }

        return clip;
    }

    /// <summary>The data of a clip made in code; sprite frames are named by the paths it was loaded with, or left empty.</summary>
    public static AnimationClipData From(AnimationClip clip)
    {
        var frames = new string[clip.SpriteFrames.Count];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = clip.SpriteFramePaths is { } paths && i < paths.Count ? paths[i] : "";
        }

        return new AnimationClipData(
            clip.Name,
            clip.HasExplicitLength ? clip.Length : null,
            clip.WrapMode,
            clip.FrameRate,
            [.. clip.Curves],
            frames,
            [.. clip.Events.Select(e => (e.Time, e.FunctionName, e.StringParameter, e.IntParameter))]);
    }
}
