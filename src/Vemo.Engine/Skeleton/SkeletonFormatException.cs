namespace Vemo.Engine.Skeleton;

/// <summary>A skeleton file that cannot be read; the message names the file and what is wrong.</summary>
public sealed class SkeletonFormatException(string message) : Exception(message);
