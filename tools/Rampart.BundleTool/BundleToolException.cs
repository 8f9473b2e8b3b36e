namespace Rampart.BundleTool;

/// <summary>A build that cannot go on; the message names the thing and the cause and is shown as it is.</summary>
public sealed class BundleToolException(string message, Exception? inner = null) : Exception(message, inner);
