/*
 * Enum carried by the example records; Unset is negative, so enum encoding also meets a value
 * below zero.
 */
namespace VemoApp.Tests.Example;

public enum PieceColor
{
    Red = 0,
    Green = 1,
    Blue = 2,
    Yellow = 3,
    Unset = -1,
}
