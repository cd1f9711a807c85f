namespace Vemo.Scripting.Binding;

/// <summary>
/// The Lua side of the boundary. Native entries never raise: a failed entry leaves an error marker as a
/// to-be-closed value and returns; Lua closes the marker after the .NET frame is gone, and the marker's
/// __close raises the message, so a longjmp never crosses a .NET frame.
/// </summary>
internal static class LuaSources
{
    /// <summary>Message handler for every protected call from .NET: the message with the Lua traceback appended.</summary>
    public const string MessageHandler = """
        local traceback, tostring, type, pcall = debug.traceback, tostring, type, pcall
        return function(e)
          if type(e) ~= "string" then
            local ok, text = pcall(tostring, e)
            e = ok and type(text) == "string" and text or ("(error object is a " .. type(e) .. " value)")
          end
          return traceback(e, 2)
        end
        """;

    /// <summary>
    /// The metatable of error markers (a table holding the message at [1]). Closing runs while the failed entry
    /// is still the current call, so level 3 (__close, the entry, its caller) puts the caller's position first.
    /// </summary>
    public const string ErrorMarker = """
        local error = error
        return { __close = function(marker) error(marker[1], 3) end, __name = "host error" }
        """;

    /// <summary>Tells type tables apart: __tostring of a type table gives its name.</summary>
    public const string NameOf = """
        local name = ...
        return function() return name end
        """;
}
