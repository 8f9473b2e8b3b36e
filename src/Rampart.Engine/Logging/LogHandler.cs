namespace Rampart.Engine.Logging;

/// <summary>A console log listener: the message, the stack trace text (may be empty) and the entry kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
