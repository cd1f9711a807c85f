using System.Numerics;

namespace Vemo.Engine.Audio;

/// <summary>
/// Volume and stereo pan of a sound at a position, heard from a listener: full volume within
/// <c>minDistance</c>, falling off as minDistance ÷ distance, silent beyond <c>maxDistance</c>; pan is the sideways
/// share of the direction (−1 left, 1 right), narrowing to the centre inside minDistance.
/// </summary>
public static class AudioSpatial
{
    public static (float Volume, float Pan) Compute(Vector3 listener, Vector3 source, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 1e-3f);
        var offset = source - listener;
        var distance = offset.Length();
        if (distance > maxDistance)
            return (0f, 0f);
        var volume = distance <= minDistance ? 1f : minDistance / distance;
        var pan = Math.Clamp(offset.X / MathF.Max(distance, minDistance), -1f, 1f);
        return (volume, pan);
    }
}
