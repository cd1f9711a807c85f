namespace Vemo.Engine.Logging;

/// <summary>One logged line as listeners receive it: the text, the stack text (empty for information and warnings) and the type.</summary>
public readonly record struct LogMessage(string Text, string StackText, LogType Type);
