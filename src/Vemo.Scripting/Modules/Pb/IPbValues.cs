namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// The table-and-value stack the codec reads messages from and builds them on: the Lua stack for
/// scripts, a list for C#. Slots are absolute positions on that stack.
/// </summary>
internal interface IPbValues
{
    int Top { get; }

    void SetTop(int top);

    /// <summary>Overwrites slot <paramref name="to"/> with the value at <paramref name="from"/>.</summary>
    void Copy(int from, int to);

    /// <summary>Pushes a copy of the value in <paramref name="slot"/>.</summary>
    void PushCopy(int slot);

    PbValueKind KindOf(int slot);

    string TypeName(int slot);

    /// <summary>An integer value, or an integral float; false otherwise.</summary>
    bool TryInteger(int slot, out long value);

    double ToNumber(int slot);

    bool ToBoolean(int slot);

    ReadOnlySpan<byte> ToBytes(int slot);

    /// <summary>Makes room for this many more values.</summary>
    void EnsureSlots(int count);

    /// <summary>Makes room for this many values above <paramref name="top"/>, the current top.</summary>
    void EnsureSlots(int top, int count);

    /// <summary>Pushes table[field name] (into slot <see cref="Top"/> as it was); returns what it is.</summary>
    PbValueKind PushField(int table, PbField field);

    /// <summary>Pushes table[index] (into slot <see cref="Top"/> as it was); returns what it is.</summary>
    PbValueKind PushIndex(int table, long index);

    long Length(int table);

    /// <summary>Table iteration: with a key on top, replaces it by the next key and value; false at the end.</summary>
    bool Next(int table);

    void PushNil();

    void PushInteger(long value);

    void PushNumber(double value);

    void PushBoolean(bool value);

    /// <summary>Pushes a string or bytes field's value; <paramref name="isText"/> tells which.</summary>
    void PushBytes(ReadOnlySpan<byte> value, bool isText);

    void PushText(string value);

    /// <summary>Pushes a field's or enum value's name, given with the id the registry gave it (Lua caches the string).</summary>
    void PushName(string name, int id);

    /// <summary>Pushes a new table with room for the given array and hash parts.</summary>
    void NewTable(int arraySize = 0, int hashSize = 0);

    /// <summary>Pops the top value into table[name].</summary>
    void SetField(int table, string name);

    /// <summary>Pops the top value into table[field name].</summary>
    void SetField(int table, PbField field);

    /// <summary>Pushes the field's name, to be the key of <see cref="SetPair"/>.</summary>
    void PushKey(PbField field);

    /// <summary>Pops value (top) and key (below it, not nil) into table[key].</summary>
    void SetPair(int table);

    /// <summary>Pops the top value into table[index].</summary>
    void SetIndex(int table, long index);

    /// <summary>Pops value (top) and key (below it) into table[key].</summary>
    void SetEntry(int table);

    /// <summary>Pushes table[name] when it is a table, else a new table stored there; returns its slot.</summary>
    int PushOrCreateTable(int table, PbField field, int arraySize = 0, int hashSize = 0);

    /// <summary>Pushes a new table and stores it in table[field name], a field the table is known not to have.</summary>
    void NewTableField(int table, PbField field, int arraySize, int hashSize);

    /// <summary>
    /// Called when a message table is complete: defaults and hooks happen here. Bit i of
    /// <paramref name="seen"/> tells that field i (by number order) was in the data; fields past 63 are looked up.
    /// <paramref name="fresh"/> tells that the decoder made the table, so a field not seen is not there.
    /// </summary>
    void MessageDecoded(PbType type, int table, ulong seen, bool fresh);

    /// <summary>
    /// As above, for a table the decoder made of a type of at most 64 fields; the type's field names are in field
    /// order from slot <paramref name="names"/> on, or -1 when they are not on the stack.
    /// </summary>
    void MessageDecoded(PbType type, int table, ulong seen, int names);

    /// <summary>Replaces the value in <paramref name="slot"/> by what the type's encode hook makes of it, if it has one.</summary>
    void RunEncodeHook(PbType type, int slot);
}
