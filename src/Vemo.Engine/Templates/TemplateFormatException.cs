namespace Vemo.Engine.Templates;

/// <summary>A template file that cannot be read; the message names the template, the object and what is wrong.</summary>
public sealed class TemplateFormatException(string message, Exception? inner = null) : Exception(message, inner);
