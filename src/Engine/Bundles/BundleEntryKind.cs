namespace Lantern.Engine;

/// <summary>What an entry's payload holds; the numbers are stored in bundle files.</summary>
internal enum BundleEntryKind : byte
{
    Texture = 1,
    Text = 2,
    Manifest = 3,
    Template = 4,
    AnimationClip = 5,
    AudioClip = 6,
}
