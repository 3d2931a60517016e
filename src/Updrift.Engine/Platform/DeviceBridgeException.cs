namespace Updrift.Engine;

/// <summary>A call across the device bridge that the platform cannot answer.</summary>
public sealed class DeviceBridgeException(string message) : Exception(message);
