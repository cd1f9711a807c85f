using Vemo.Scripting;

namespace VemoApp;

/// <summary>The kind of connection a script asks for in <see cref="NetworkManager.SendConnect"/>; only logged.</summary>
[LuaExposed]
public enum NetPackageType
{
    BaseLine = 1,
    BaseHead = 2,
}
