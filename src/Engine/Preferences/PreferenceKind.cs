namespace Lantern.Engine;

/// <summary>The type of a stored preference; stored as its number, so the values must not change.</summary>
internal enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
