namespace Lantern.Engine.Rendering;

/// <summary>A font file found on the system and, for a collection, which face in it.</summary>
internal sealed record FontSource(string File, int FaceIndex);
