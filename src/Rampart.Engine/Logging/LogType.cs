namespace Rampart.Engine.Logging;

/// <summary>Console log entry kinds; the numbers are what listeners (and scripts) receive.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
