namespace Vemo.Engine.Web;

/// <summary>A body is larger than its transfer allows; raised before the excess is kept.</summary>
public sealed class TransferLimitException(string message) : IOException(message);
