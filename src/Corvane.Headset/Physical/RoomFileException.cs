namespace Corvane.Headset.Physical;

/// <summary>A room file that cannot be used; the message names the file and the offending field.</summary>
public sealed class RoomFileException(string message) : Exception(message);
