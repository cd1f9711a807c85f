/*
 * Holds one step of a compiled pattern: an opcode and three integer operands that default to zero.
 */
namespace Vemo.Scripting.Modules.Lpeg;

internal struct Instruction
{
    public OpCode Op;
    public int A;
    public int B;
    public int C;

    public Instruction(OpCode op, int a = 0, int b = 0, int c = 0)
    {
        Op = op;
        A = a;
        B = b;
        C = c;
    }

    public override readonly string ToString() => $"{Op} {A} {B} {C}";
}
