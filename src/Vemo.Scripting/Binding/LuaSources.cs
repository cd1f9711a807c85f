using System.Text;

namespace Vemo.Scripting.Binding;

/// <summary>
/// The Lua side of the boundary. Native entries never raise: on failure they return the error marker and a
/// message, and these small Lua functions raise it, so a longjmp never crosses a .NET frame.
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
    /// __index and __newindex for bound types: methods are a table lookup, getters and setters native
    /// entries whose error marker is raised here at the caller's level.
    /// </summary>
    public const string Accessors = """
        local methods, getters, setters, E, error, tostring, name = ...
        local function index(self, k)
          local m = methods[k]
          if m ~= nil then return m end
          local g = getters[k]
          if g ~= nil then
            local v, e = g(self)
            if v == E then error(e, 2) end
            return v
          end
          error(name .. " has no member '" .. tostring(k) .. "'", 2)
        end
        local function newindex(self, k, v)
          local s = setters[k]
          if s ~= nil then
            local r, e = s(self, v)
            if r == E then error(e, 2) end
            return
          end
          if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
          if methods[k] ~= nil then error(name .. "." .. tostring(k) .. " is a method and cannot be assigned", 2) end
          error(name .. " has no member '" .. tostring(k) .. "'", 2)
        end
        return index, newindex
        """;

    /// <summary>For a methods table used directly as __index: a missing key is an error naming the member.</summary>
    public const string MissingMember = """
        local error, tostring, name = ...
        return function(_, k) error(name .. " has no member '" .. tostring(k) .. "'", 2) end
        """;

    /// <summary>Tells type tables apart: __tostring of a type table gives its name.</summary>
    public const string NameOf = """
        local name = ...
        return function() return name end
        """;

    /// <summary>
    /// A generator taking (f, E, error) and returning the trampoline around native entry f. With a fixed
    /// arity the trampoline needs no varargs; <paramref name="arity"/> &lt; 0 makes a vararg one.
    /// </summary>
    public static string Trampoline(int arity, int results)
    {
        if (arity < 0)
        {
            return """
                local f, E, error = ...
                local function check(r, ...)
                  if r == E then error((...), 2) end
                  return r, ...
                end
                return function(...) return check(f(...)) end
                """;
        }

        string parameters = string.Join(", ", Enumerable.Range(1, arity).Select(i => $"a{i}"));
        string locals = string.Join(", ", Enumerable.Range(1, Math.Max(results, 2)).Select(i => $"r{i}"));
        var source = new StringBuilder();
        source.Append("local f, E, error = ...\n");
        source.Append($"return function({parameters})\n");
        source.Append($"  local {locals} = f({parameters})\n");
        source.Append("  if r1 == E then error(r2, 2) end\n");
        if (results > 0)
        {
            source.Append("  return ").Append(string.Join(", ", Enumerable.Range(1, results).Select(i => $"r{i}"))).Append('\n');
        }

        source.Append("end\n");
        return source.ToString();
    }
}
