namespace Vemo.Engine.Skeleton;

/// <summary>A named event an animation fires at a time, with optional values.</summary>
public sealed record EventData(string Name, int Int, float Float, string? String);
