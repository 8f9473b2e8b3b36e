namespace Rampart.Engine.Skeletal;

/// <summary>A skeleton or atlas file that cannot be used; the message names the file and the member at fault.</summary>
public sealed class SkeletonDataException(string message) : Exception(message);
