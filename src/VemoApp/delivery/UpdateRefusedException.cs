namespace VemoApp;

/// <summary>The update stops before it changes anything; the message is the failure text start-up receives.</summary>
internal sealed class UpdateRefusedException(string message) : Exception(message);
