namespace Framework.Ads;

/// <summary>What cross-promotion needs of the platform SDK after login: the game's id and key, the account id.</summary>
public sealed record ZCPPlatformIdentity(string? GameID, string? GameKey, string? Aid);
