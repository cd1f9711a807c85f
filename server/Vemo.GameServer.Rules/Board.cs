namespace Vemo.GameServer.Rules;

/// <summary>
/// The board's geometry. A token's position is counted from its own colour's start square: <see cref="Yard"/> before it
/// enters, 0–50 on the shared track, 51–55 in its colour's home column, <see cref="Home"/> when finished.
/// </summary>
public static class Board
{
    public const int Colours = 4;
    public const int TokensPerColour = 4;
    public const int TrackSquares = 52;
    public const int Yard = -1;
    public const int LastTrackPosition = 50;
    public const int FirstHomeColumnPosition = 51;
    public const int Home = 56;

    private static readonly int[] SafeSquares = [0, 8, 13, 21, 26, 34, 39, 47];

    /// <summary>The shared-track square where <paramref name="colour"/>'s tokens enter.</summary>
    public static int StartSquare(int colour) => colour * (TrackSquares / Colours);

    public static bool IsOnTrack(int position) => position is >= 0 and <= LastTrackPosition;

    /// <summary>The shared-track square (0–51) of a token on the track.</summary>
    public static int TrackSquare(int colour, int position)
    {
        if (!IsOnTrack(position))
            throw new ArgumentOutOfRangeException(nameof(position), $"position {position} is not on the shared track");
        return (StartSquare(colour) + position) % TrackSquares;
    }

    /// <summary>Start squares and the four star squares: no capture happens there.</summary>
    public static bool IsSafeSquare(int square) => Array.IndexOf(SafeSquares, square) >= 0;
}
