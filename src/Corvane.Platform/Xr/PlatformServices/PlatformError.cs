namespace Corvane.Platform.Xr.PlatformServices;

/// <summary>Why a platform request failed: a numeric code and the platform's text.</summary>
public sealed record PlatformError(int Code, string Message);
