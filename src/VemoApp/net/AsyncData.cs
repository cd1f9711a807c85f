namespace VemoApp;

/// <summary>One exact-length read: fill <paramref name="Stream"/> with <paramref name="Size"/> bytes, then call back.</summary>
/// <param name="Size">Bytes to read.</param>
/// <param name="Stream">Receives the bytes; rewound to its start before the callback.</param>
/// <param name="Callback">Called with the filled stream and <paramref name="Tag"/>.</param>
/// <param name="Tag">Passed through to the callback (the <see cref="PacketHeader"/> for a body read).</param>
public readonly record struct AsyncData(int Size, MemoryStream Stream, Action<MemoryStream, object?> Callback, object? Tag);
