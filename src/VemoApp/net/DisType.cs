using Vemo.Scripting;

namespace VemoApp;

/// <summary>Why a connection ended, as the scripts name it; the host does not use it.</summary>
[LuaExposed]
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
