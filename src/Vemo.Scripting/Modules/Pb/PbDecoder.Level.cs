namespace Vemo.Scripting.Modules.Pb;

internal sealed partial class PbDecoder<TValues>
{
    /// <summary>Where the read of one message level stands: what it reads into and what it has seen so far.</summary>
    private struct Level(PbType type, int table, int top, int end, int depth, int group, bool fresh)
    {
        public readonly PbType Type = type;
        public readonly int Table = table;
        // The stack's top when the level started; the level leaves the stack so.
        public readonly int Top = top;
        // Offset in the data where the message ends.
        public readonly int End = end;
        public readonly int Depth = depth;
        // The field number of the group being read, or 0 for a length-delimited message.
        public readonly int Group = group;
        // The decoder made the table: a field not seen yet is absent from it.
        public readonly bool Fresh = fresh;
        // Bit i: field i (by number order, below 64) was read.
        public ulong Seen;
        // The array of the repeated field read last stays in slot Top while its elements keep coming
        // (they usually come in a row): one lookup per run instead of one per element.
        public PbField? ArrayField;
        public long ArrayNext;
        // The first free slot above the level's values: Top, or Top + 1 while an array run is open.
        public int Free = top;
        public bool GroupEnded;
    }
}
