namespace VemoApp.Tests.Messages
{
    internal sealed class RollDice
    {
        public int Count { get; set; }
    }

    internal sealed class MovePiece
    {
        public Direction Toward { get; set; }
    }

    internal enum Direction
    {
        Left = 0,
        Right = 1,
    }
}

// Two names that differ only in the high byte of one character share a message id.
namespace VemoApp.Tests.Collisions
{
    internal sealed class AMove
    {
    }

    internal sealed class ŁMove
    {
    }
}
