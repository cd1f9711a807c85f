namespace Vemo.Engine.Web;

/// <summary>Bytes received so far and the total the source announced (-1 when it does not say).</summary>
public readonly record struct DownloadProgress(long Received, long Total);
