namespace GameCore;

/// <summary>Process-wide log filter; a line is written when its severity is at or above the level.</summary>
public enum LogLevel
{
    All = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
    Off = 6,
}
