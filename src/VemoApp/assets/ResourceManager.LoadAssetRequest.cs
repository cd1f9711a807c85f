using Vemo.Scripting;

namespace VemoApp;

public sealed partial class ResourceManager
{
    /// <summary>One queued asset request: what to take from the bundle and who gets it.</summary>
    public sealed class LoadAssetRequest
    {
        public Type assetType = typeof(object);
        public string[] assetNames = [];
        public LuaFunction? luaFunc;
        public Action<object?[]>? sharpFunc;
    }
}
