namespace Corvane.Platform.Xr.PlatformServices;

/// <summary>A platform account: its 64-bit user ID (never 0 for a real account) and its user name.</summary>
public sealed record PlatformUser(ulong Id, string UserName);
