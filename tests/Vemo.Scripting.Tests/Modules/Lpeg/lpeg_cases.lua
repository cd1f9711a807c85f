-- Runs lpeg/re cases and returns one line per case: "<expression> => <result>".
-- Shared by our environment and the reference interpreter, so it uses only the 1.0 API unless asked.
local lpeg = require "lpeg"
local re = require "re"
local only_common = ...

local function show(v, depth)
  depth = depth or 0
  if type(v) == "table" and depth < 3 then
    local parts, keys = {}, {}
    for i = 1, #v do parts[#parts + 1] = show(v[i], depth + 1) end
    for k in pairs(v) do
      if not (math.type(k) == "integer" and k >= 1 and k <= #v) then keys[#keys + 1] = k end
    end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k], depth + 1) end
    return "{" .. table.concat(parts, ",") .. "}"
  elseif type(v) == "string" then
    return '"' .. v .. '"'
  elseif type(v) == "number" then
    return math.type(v) == "integer" and tostring(v) or string.format("%.14g", v)
  elseif type(v) == "userdata" then
    return lpeg.type(v) or "userdata"
  elseif type(v) == "function" then
    return "function"
  end
  return tostring(v)
end

local function render(...)
  local n, out = select("#", ...), {}
  for i = 1, n do out[i] = show((select(i, ...))) end
  return table.concat(out, " | ")
end

local env = setmetatable({ lpeg = lpeg, re = re, show = show }, { __index = function(_, k) return lpeg[k] or _G[k] end })

local cases = {
  [[match(P"abc", "abcd")]], [[match(P(3), "ab")]], [[match(P(-1), "")]], [[match(P(true), "x")]],
  [[match(P{ "s", s = "(" * V"s" * ")" + "" }, "(())")]], [[match(P{ V(2), C"a" }, "a")]],
  [[match("ab", "abc")]], [[match(2, "abc")]], [[match(S"ab"^1 * -1, "abba")]],
  [[match(C(R("az", "AZ")^1), "abCD1")]], [[match(C((1 - S" ,")^1) * (P"," * C((1 - S" ,")^1))^0, "a,bb,c")]],
  [[match(Ct((C(1) / { a = "A", b = "B" })^0), "abc")]], [[match(C"a" / { a = setmetatable({}, {}) }, "a") ~= nil]],
  [[match(C"a" / setmetatable({}, { __index = function(_, k) return k .. "!" end }), "a")]],
  [[match(Cc(nil, true, 1.5, "s", 7), "")]], [[match(Ct(Cc({ 1 }) * Cc({ 2 })), "")]],
  [[match(Carg(1) * Carg(2), "", 1, "x", { 1 })]], [[match(Carg(2), "", 1, "x")]],
  [[match(Cmt(C"a", function(s, i, c) return i, c:upper() end) * C(1), "ab")]],
  [[match(Cmt(P"a", function() error("boom", 0) end), "a")]],
  [[select(2, pcall(match, C"a" / function(c) error({}) end, "a")) ~= nil]],
  [[match(C"a" / function() return end, "a")]],
  [[match(P"a" / function(...) return select("#", ...) end, "a")]],
  [[match(Cf(C(R"09")^1 * Cc(nil), function(a, b) return a .. (b or "-") end), "123")]],
  [[match(Cg(C"a", {}) * Cb"x", "a")]],
  [[match(Cg(C"a", 1) * Ct(Cb(1)), "a")]],
  [[match(Ct(Cg(C"a", "k") * Cg(C"b", 2)), "ab")]],
  [[match(Cs((P"a" / "[%0]" + 1)^0), "banana")]], [[match(Cs((C"a" * C"n" / "%2%1" + 1)^0), "banana")]],
  [[match(Cs(C"a" / function() return 1 end), "a")]],
  [[match(Cp() * P"a" * Cp(), "a")]], [[match(P"a"^-1 * Cp(), "b")]],
  [[match(#P"a" * C(1), "a")]], [[match(-P"a" * C(1), "b")]], [[match(P"ab" * B"b" * Cp(), "ab")]],
  [[match(C(P"a"^2), "aaa")]], [[match(C(P"a"^-2), "aaa")]], [[match(P"abc", "xabc", 2)]], [[match(Cp(), "abc", -1)]],
  [[match(C(1), "abc", 0)]], [[match(C(P(1)^0), 123)]],
  [[match(P"a" + nil, "a")]], [[match({}, "a")]], [[P(1.5)]], [[match(P(function() return false end) * C(1), "x")]],
  [[R("abc")]], [[S(nil)]], [[B(P"a"^1)]], [[B(C"a")]], [[P(true)^0]], [[V(nil)]], [[Cf(P"a", 1)]], [[Cmt(P"a")]],
  [[match(V"x", "")]], [[P{ "a", a = V"b" }]], [[P{ "a", a = V"a" * "x" }]], [[P{ "a", a = (P"b"^-1)^0 * V"a" }]],
  [[P{ "s", s = V"x"^0, x = P"a"^-1 }]], [[P{}]], [[P{ "x", a = P"a" }]],
  [[match(P{ "a", a = "x" * V"a" + "" }, string.rep("x", 1000))]],
  [[match(P{ "a", a = "x" * V"a" * "y" + "" }, string.rep("x", 1000))]],
  [[match(Cf(P"a", print), "a")]], [[match(Cb"zz", "a")]], [[match(C"a" / 2, "a")]], [[match(C"a" / "%2", "a")]],
  [[match(Cs(P"a" / function() return {} end), "a")]], [[match(Cmt(P"a", function() return 10 end), "a")]],
  [[match(Cmt(P"a", function() return {} end), "a")]], [[match(C"a" / "%1" / function() return {} end / "%1", "a")]],
  [[match((C"a" * Cg(C"b", "n") * C"c") / "%1%2", "abc")]],
  [[lpeg.type(P"a")]], [[lpeg.type("a")]], [[lpeg.setmaxstack(0)]],
  [[(function() lpeg.setmaxstack(5000); local r = match(P{ "a", a = "x" * V"a" * "y" + "" }, string.rep("x", 1000) .. string.rep("y", 1000)); lpeg.setmaxstack(400); return r end)()]],
  [[match(lpeg.locale().digit^1 * lpeg.locale().space, "12 ")]], [[lpeg.locale({}).alpha ~= nil]],
  [[(P"a" * "b"):match("ab")]], [[match(P"a" * (P"b" + "c") - "ad", "ac")]],
  [[re.match("hello world", "{%a+} ' ' {%a+}")]], [[re.find("hello world", "'wor'")]], [[re.find("hello", "'x'")]],
  [[re.find("hello world", "{'o'}", 6)]], [[re.gsub("hello world", "'o'", "0")]], [[re.gsub("abc", "{.}", { a = "1", b = true })]],
  [[re.gsub("abc", "{.}", function(c) return c:upper() end)]],
  [[re.match("aXa", "{:q: . :} (!=q .)* =q")]], [[re.match("x9_", "{[%w_]+}")]],
  [[re.compile("{%d+} -> f", { f = tonumber }):match("42")]], [[re.compile("%p+", { p = lpeg.S"xyz" }):match("xyzw")]],
  [[re.compile("a <- b"):match("")]], [[re.compile("{ 'a'")]], [[re.compile("'a' -> foo")]], [[re.compile("%foo")]],
  [[re.match("(())", "S <- '(' S ')' / ''")]], [[re.match("abc", "{| {:k: . :} {.} |}")]],
  [[re.match("abc", lpeg.C(1))]], [[re.match("  x", "%s* {.}")]], [[re.match("ab", "{'a'} => f")]],
  [[re.compile("{'a'} => f", { f = function(s, i, c) return i, c .. c end }):match("a")]],
  [[P{ "s", s = "abc" }]], [[P{ "a", a = V"b", b = "y" }]], [[P{ "a", a = P"x", [1.5] = "y" }]], [[P{ true, b = 3 }]],
  [[P{ "a", a = P"x", [true] = "y" }]], [[P{ "a", b = "y" }]], [[match(P{ 2, [2] = P"x" }, "x")]],
  [[match(P{ "a", a = P"x" * V"b", b = P"y" }, "xy")]],
  -- Once differed from the reference in generated cases.
  [[match(P{ "a", a = P(true) + V"zz" }, "x")]], [[match(Cmt(P"a", function(s, i, ...) return true, ... end), "a")]],
  [[match(Cg((Carg(3) * Cp()) / 0), "aa(")]], [[match(Cf(P(0), function(a) return a end) / 0, "x")]],
  [[match(P{ "r1", r1 = C(V"r2" / {}), r2 = Cp() }, "ca")]], [[match(P{ "r1", r1 = Cg(V"r2"), r2 = Ct(Cg(Cp())) }, "1")]],
  [[match(P{ "a", a = P"x", b = V"c"^0, c = P"" }, "x")]], [[P{ "a", a = P"x", b = "y" * V"c", c = V"d"^0, d = P"" }]],
  [[(P"x"^-1 * V"a"^-1)^0]], [[re.match("()b", "a <- <a>^0 / a?  b <- 'a'")]], [[re.find("c  1)b", ". -> '%1' / [c]")]],
}

-- Generated combinations: each operator over small operands on a few subjects.
local atoms = { [["a"]], [[S"ab"]], [[P(1)]], [[C"a"]], [[Cp()]], [[C(S"ab"^1)]], [[Cc(1)]], [[P"ab"]] }
local shapes = {
  "%s * %s", "%s + %s", "%s - %s", "-%s * %s", "#%s * %s", "Ct(%s * %s)", "Cs(%s * %s)", "C(%s)^0 * %s",
  "Cg(%s, 'g') * Cb'g' * %s", "(%s * %s) / '<%%0>'", "Cf(Cc(0) * (%s * %s), function(a, ...) return a + select('#', ...) end)",
  "(%s)^-2 * %s", "(%s)^1 * %s",
}
local subjects = { "", "a", "ab", "ba", "aab", "bba" }
for _, shape in ipairs(shapes) do
  for i = 1, #atoms, 2 do
    local expr = string.format(shape, atoms[i], atoms[(i % #atoms) + 1])
    for _, s in ipairs(subjects) do
      cases[#cases + 1] = string.format("match(%s, %q)", expr, s)
    end
  end
end

if not only_common then
  for _, c in ipairs {
    [[lpeg.version]], [[match(C(utfR(0x400, 0x4FF)^1), "Жж!")]], [[utfR(5, 2)]], [[match(C(utfR(5, 5)), "\5")]],
    [[(function() re.updatelocale(); return re.match("a1 ", "{%a %d} %s") end)()]], [[match(Cc(0) * (C(R"09") % function(a, b) return a + b end)^0, "123")]],
    [[re.compile("({%d} {%d}) ~> f", { f = function(a, b) return a + b end }):match("12")]],
  } do cases[#cases + 1] = c end
end

local out = {}
for _, src in ipairs(cases) do
  local f = assert(load("return " .. src, "=case", "t", env))
  local ok, a = pcall(function() return render(f()) end)
  if not ok then
    a = tostring(a)
    repeat local before = a; a = a:gsub("^[^:\n]*:%d+: ", "") until a == before
    a = "error: " .. a
  end
  out[#out + 1] = src .. " => " .. a
end
return table.concat(out, "\n")
