namespace Vemo.Scripting.Binding;

/// <summary>The payload of every userdata the binding creates: a slot in the env's object table.</summary>
internal struct ObjectRef
{
    /// <summary>Index into <see cref="ObjectTable"/>; -1 once the userdata was collected.</summary>
    public int Slot;

    /// <summary>The owning env's magic, so foreign userdata (io files, other envs) are never mistaken for ours.</summary>
    public int Magic;
}
