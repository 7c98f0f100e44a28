namespace Skirmish.Net.Protocol;

/// <summary>A message that does not follow the wire format (short, oversized or of an unknown kind).</summary>
public sealed class ProtocolException(string message) : Exception(message);
