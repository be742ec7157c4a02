namespace Lantern.Engine;

/// <summary>A named list of clips that animators play by name. Built from code (<c>new AnimationController("Hero", walk, run)</c>).</summary>
public sealed class AnimationController
{
    private readonly List<AnimationClip> _clips = [];

    public AnimationController(string name = "Controller", params IEnumerable<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clips);
        Name = name;
        foreach (var clip in clips)
        {
            AddClip(clip);
        }
    }

    public string Name { get; set; }

    /// <summary>The clips in the order they were added; several may share a name, the first wins a lookup.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <exception cref="ArgumentNullException">The clip is null.</exception>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
    }

    public bool RemoveClip(AnimationClip clip) => _clips.Remove(clip);

    /// <summary>The first live clip named <paramref name="name"/> (exactly), or null.</summary>
    public AnimationClip? FindClip(string? name)
    {
        if (name is null)
        {
            return null;
        }

        foreach (var clip in _clips)
        {
            if (clip.IsAlive && clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }
}
