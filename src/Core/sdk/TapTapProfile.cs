/// <summary>The identity of a TapTap user, as the login SDK reports it.</summary>
public sealed record TapTapProfile(string OpenId, string UnionId);
