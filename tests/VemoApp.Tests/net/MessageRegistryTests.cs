/*
 * Pins down how message types get their ids and how handlers for an id are run. StringUtility.Hash
 * turns a type's full name into a 32-bit id, MessageMetaSet finds a registered type's meta by
 * type, name or id, and MessageDispatcher runs the handlers added for an id in order. Each test
 * builds its own set or dispatcher, so no registration carries over.
 */
using VemoApp.Tests.Messages;

namespace VemoApp.Tests;

public class MessageRegistryTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("A", 0x30476DC0u)]
    [InlineData("abc", 0xF5D3E796u)]
    [InlineData("MessageMeta", 0xEE35CD87u)]
    [InlineData("\u0001", 0x04C11DB7u)]
    [InlineData("\u00FF", 0xB1F740B4u)]
    public void Hash_reproduces_the_message_ids(string text, uint expected)
    {
        Assert.Equal(expected, StringUtility.Hash(text));
    }

    [Fact]
    public void Hash_uses_only_the_low_byte_of_each_code_unit()
    {
        // U+0141 has the low byte 0x41, which is the letter A, so both strings hash alike.
        Assert.Equal(StringUtility.Hash("xAy"), StringUtility.Hash("x\u0141y"));
        Assert.NotEqual(StringUtility.Hash("xAy"), StringUtility.Hash("xBy"));
    }

    [Fact]
    public void Scan_registers_the_classes_of_a_namespace_under_their_full_names()
    {
        var set = new MessageMetaSet().Scan("VemoApp.Tests.Messages");

        var meta = set.GetByType<RollDice>();
        Assert.Equal(typeof(RollDice), meta.type);
        Assert.Equal("VemoApp.Tests.Messages.RollDice", meta.name);
        Assert.Equal(StringUtility.Hash(meta.name), meta.id);
        Assert.Same(meta, set.GetByID(meta.id));
        Assert.Same(meta, set.GetByName(meta.name));
        Assert.NotSame(MessageMetaSet.NullMeta, set.GetByType(typeof(MovePiece)));
        // Not a class, so not a message type.
        Assert.Same(MessageMetaSet.NullMeta, set.GetByType(typeof(Direction)));
    }

    [Fact]
    public void Lookups_of_unknown_messages_answer_the_null_meta()
    {
        var set = new MessageMetaSet();
        Assert.Equal("MessageMeta", MessageMetaSet.NullMeta.name);
        Assert.Equal(0xEE35CD87u, MessageMetaSet.NullMeta.id);
        // A failed lookup returns the shared NullMeta instead of null or an exception, so callers
        // compare by reference.
        Assert.Same(MessageMetaSet.NullMeta, set.GetByID(12345));
        Assert.Same(MessageMetaSet.NullMeta, set.GetByName("VemoApp.Tests.Messages.RollDice"));
        Assert.Same(MessageMetaSet.NullMeta, set.GetByType<RollDice>());
    }

    [Fact]
    public void Registering_a_type_twice_is_refused()
    {
        var set = new MessageMetaSet();
        set.RegisterMessage(typeof(RollDice));
        var error = Assert.Throws<InvalidOperationException>(() => set.RegisterMessage(typeof(RollDice)));
        Assert.Equal("重复的消息ID", error.Message);
    }

    [Fact]
    public void A_second_type_with_the_same_id_is_refused_and_left_unregistered()
    {
        var set = new MessageMetaSet();
        set.RegisterMessage(typeof(VemoApp.Tests.Collisions.AMove));
        // Ł is U+0141, so this full name hashes like that of AMove. An id clash between two types
        // raises ArgumentException, while repeating one type raises InvalidOperationException.
        var error = Assert.Throws<ArgumentException>(() => set.RegisterMessage(typeof(VemoApp.Tests.Collisions.ŁMove)));
        Assert.Contains("VemoApp.Tests.Collisions.AMove", error.Message);
        // The refusal must leave no half-made entry, so both the type and the name are looked up.
        Assert.Same(MessageMetaSet.NullMeta, set.GetByType(typeof(VemoApp.Tests.Collisions.ŁMove)));
        Assert.Same(MessageMetaSet.NullMeta, set.GetByName("VemoApp.Tests.Collisions.ŁMove"));
    }

    [Fact]
    public void Dispatcher_runs_handlers_in_order_and_removes_the_last_occurrence()
    {
        var dispatcher = new MessageDispatcher();
        var calls = new List<string>();
        Action<object> f = m => calls.Add("f:" + m);
        Action<object> g = m => calls.Add("g:" + m);

        dispatcher.Add(7, f);
        dispatcher.Add(7, g);
        dispatcher.Add(7, f);
        dispatcher.Invoke(7, "a");
        Assert.Equal(["f:a", "g:a", "f:a"], calls);

        calls.Clear();
        // The list f, g, f loses its last f and becomes f, g; removing the first f would have left
        // g, f.
        dispatcher.Remove(7, f);
        dispatcher.Invoke(7, "b");
        Assert.Equal(["f:b", "g:b"], calls);

        calls.Clear();
        dispatcher.Remove(7, f);
        dispatcher.Remove(7, g);
        // Removing a handler that is already gone, or one for an id that was never used, does
        // nothing.
        dispatcher.Remove(7, g);
        dispatcher.Remove(8, g);
        dispatcher.Invoke(7, "c");
        dispatcher.Invoke(8, "c");
        Assert.Empty(calls);
    }

    [Fact]
    public void Dispatcher_stops_at_a_failing_handler_and_lets_handlers_unsubscribe_while_running()
    {
        var dispatcher = new MessageDispatcher();
        var calls = new List<string>();
        Action<object>? once = null;
        once = m =>
        {
            calls.Add("once");
            // Removing the running handler must not shift the pass under way. If it did, the
            // throwing handler would be skipped and "after" would be recorded.
            dispatcher.Remove(1, once!);
        };
        dispatcher.Add(1, once);
        dispatcher.Add(1, _ => throw new InvalidOperationException("handler failed"));
        dispatcher.Add(1, _ => calls.Add("after"));

        var error = Assert.Throws<InvalidOperationException>(() => dispatcher.Invoke(1, new object()));
        Assert.Equal("handler failed", error.Message);
        Assert.Equal(["once"], calls);
    }
}
