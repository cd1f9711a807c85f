namespace Vemo.Engine.Logging;

/// <summary>Severity of a log line; the order is from least to most severe.</summary>
public enum LogType
{
    Information = 0,
    Warning = 1,
    Assertion = 2,
    Error = 3,
    Exception = 4,
}
