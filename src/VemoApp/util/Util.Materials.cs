using Vemo.Engine.Assets;
using Vemo.Scripting;

namespace VemoApp;

public static partial class Util
{
    /// <summary>Index of the first material whose name contains <paramref name="materialName"/>; -1 when none does.</summary>
    [LuaExposed]
    public static int FindMaterial(Material?[] materials, string materialName)
    {
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i]?.Name.Contains(materialName, StringComparison.Ordinal) == true)
                return i;
        }
        return -1;
    }
}
