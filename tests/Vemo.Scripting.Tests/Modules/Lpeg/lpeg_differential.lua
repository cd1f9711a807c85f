-- Runs generated lpeg/re cases and returns one line per case: "R <result>" or "E <message>".
-- Shared by our environment and the reference interpreter; uses only what both versions of the library have.
local lpeg = require "lpeg"
local re = require "re"
local cases = ...

local function show(v, depth)
  depth = depth or 0
  if type(v) == "table" and depth >= 3 then
    return "table"
  elseif type(v) == "table" then
    local parts, keys = {}, {}
    for i = 1, #v do parts[#parts + 1] = show(v[i], depth + 1) end
    for k in pairs(v) do
      if not (math.type(k) == "integer" and k >= 1 and k <= #v) then keys[#keys + 1] = k end
    end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k], depth + 1) end
    return "{" .. table.concat(parts, ",") .. "}"
  elseif type(v) == "string" then
    return string.format("%q", v)
  elseif type(v) == "number" then
    return math.type(v) == "integer" and tostring(v) or string.format("%.14g", v)
  elseif type(v) == "userdata" then
    return lpeg.type(v) or "userdata"
  end
  return type(v) == "function" and "function" or tostring(v)
end

local function render(...)
  local n, out = select("#", ...), {}
  for i = 1, n do out[i] = show((select(i, ...))) end
  return table.concat(out, " | ")
end

-- Functions and values the generated patterns refer to.
local defs = {
  T = { a = "A", ab = "AB", b = false, ["1"] = 1 },
  count = function(...) return select("#", ...) end,
  join = function(...)
    local t = table.pack(...)
    for i = 1, t.n do t[i] = type(t[i]) == "table" and "table" or tostring(t[i]) end
    return table.concat(t, ".", 1, t.n)
  end,
  none = function() end,
  add = function(a, b)
    return (type(a) == "table" and "table" or tostring(a)) .. "+" .. (type(b) == "table" and "table" or tostring(b))
  end,
  yes = function() return true end,
  no = function() return false end,
  here = function(s, i) return i end,
  give = function(s, i, ...) return true, "v", ... end,
}
local env = setmetatable({ L = lpeg.locale() }, { __index = function(_, k) return defs[k] or lpeg[k] end })

local out = {}
for n, case in ipairs(cases) do
  local kind, src, subject, init = case[1], case[2], case[3], case[4]
  local ok, result = pcall(function()
    if kind == "lpeg" then
      local p = assert(load("return " .. src, "=case", "t", env))()
      return render(lpeg.match(p, subject, init, "x1", 2))
    elseif kind == "re" then
      return render(re.compile(src, defs):match(subject, init))
    elseif kind == "find" then
      return render(re.find(subject, src, init))
    else
      return render(re.gsub(subject, src, "<%0>"))
    end
  end)
  out[n] = (ok and "R " or "E ") .. tostring(result):gsub("\n", " ")
end
return table.concat(out, "\n")
