namespace WildVigil.Engine.Lua;

/// <summary>
/// Lua code run once per state before any script: the sandbox, the error-checking wrappers around
/// bound C functions, the metatable builder for bound types and the value types (vectors, quaternion,
/// colour, rect) as plain tables with shared metatables.
/// </summary>
static class Prelude
{
    // Bound C functions never raise (a Lua error would unwind through .NET frames). On failure they
    // return the sentinel E followed by the message; the native call trampoline (nativeWrap) raises
    // it from C, or, where that library is missing, these Lua wrappers raise it.
    public const string Source = """
local E, nativeLoader, isnull, tostr, collect, enumMove, enumCurrent, print, nativeWrap = ...
local error, pairs, next, rawget, rawset, setmetatable, type, tostring, select = error, pairs, next, rawget, rawset, setmetatable, type, tostring, select
local pack, unpack = table.pack, table.unpack
local traceback = debug.traceback
local cocreate, coyield = coroutine.create, coroutine.yield
local sqrt, acos, min, max = math.sqrt, math.acos, math.min, math.max
local rt = {}

-- sandbox ---------------------------------------------------------------------------------------
_G.print = print
_G.dofile = nil
_G.loadfile = nil
local rawload = load
_G.load = function(chunk, name, mode, env)
  if env == nil then return rawload(chunk, name, "t") end
  return rawload(chunk, name, "t", env)
end
local keepos = { time = os.time, clock = os.clock, date = os.date }
_G.os = keepos
package.loaded.os = keepos
local keepdebug = { traceback = traceback }
_G.debug = keepdebug
package.loaded.debug = keepdebug
package.loadlib = nil
package.searchpath = nil
package.path = ""
package.cpath = ""
local preload = package.preload
package.searchers = {
  function(name)
    local f = preload[name]
    if f ~= nil then return f, ":preload:" end
    return "\n\tno field package.preload['" .. name .. "']"
  end,
  function(name)
    local chunk, chunkname = nativeLoader(name)
    if chunk == E then error(chunkname, 3) end
    if chunk == nil then return "\n\tno module '" .. name .. "' in the script loaders" end
    return chunk, chunkname
  end,
}

-- call wrappers -------------------------------------------------------------------------------
local function w0(f) return function(...) local r, m = f(...) if r == E then error(m, 2) end end end
local function w1(f) return function(...) local r, m = f(...) if r == E then error(m, 2) end return r end end
local function w2(f) return function(...) local r, a = f(...) if r == E then error(a, 2) end return r, a end end
local function w3(f) return function(...) local r, a, b = f(...) if r == E then error(a, 2) end return r, a, b end end
local function wn(f) return function(...)
  local t = pack(f(...))
  if t[1] == E then error(t[2], 2) end
  return unpack(t, 1, t.n)
end end
local wrappers = { [0] = w0, w1, w2, w3 }
-- Fixed-arity wrappers (methods with one overload and no optional parameters) skip vararg handling.
local fixed = {}
local function fixedWrapper(arity, n)
  local key = arity * 8 + n
  local w = fixed[key]
  if w == nil then
    local params, locals, rets = {}, {}, {}
    for i = 1, arity do params[i] = "a" .. i end
    for i = 1, math.max(n, 2) do locals[i] = "r" .. i end
    for i = 1, n do rets[i] = "r" .. i end
    local src = "local E, error = ... return function(f) return function(" .. table.concat(params, ",") .. ") local "
      .. table.concat(locals, ",") .. " = f(" .. table.concat(params, ",") .. ") if r1 == E then error(r2, 2) end"
      .. (n > 0 and (" return " .. table.concat(rets, ",")) or "") .. " end end"
    w = load(src, "=wrapper", "t")(E, error)
    fixed[key] = w
  end
  return w
end
local function wrap(f, n, arity)
  if nativeWrap ~= nil then return nativeWrap(f) end
  if arity ~= nil and arity >= 0 and arity <= 8 and n <= 3 then return fixedWrapper(arity, n)(f) end
  return (wrappers[n] or wn)(f)
end
rt.wrap = wrap

-- bound types -----------------------------------------------------------------------------------
local defs = {}
local function inherit(dst, src) for k, v in pairs(src) do if dst[k] == nil then dst[k] = v end end end

-- desc: name, m/mr (instance methods and result counts), g, s, sm/smr, sg, ss, ctor, ctorr, base (metatable)
function rt.define(desc)
  local tname = desc.name
  local d = { m = {}, g = desc.g or {}, s = desc.s or {}, sm = {}, sg = desc.sg or {}, ss = desc.ss or {} }
  for k, f in pairs(desc.m or {}) do d.m[k] = wrap(f, desc.mr[k], desc.ma[k]) end
  for k, f in pairs(desc.sm or {}) do d.sm[k] = wrap(f, desc.smr[k], desc.sma[k]) end
  d.m.IsNull = isnull
  local base = desc.base and defs[desc.base]
  if base then
    inherit(d.m, base.m); inherit(d.g, base.g); inherit(d.s, base.s)
    inherit(d.sm, base.sm); inherit(d.sg, base.sg); inherit(d.ss, base.ss)
  end
  local m, g, s = d.m, d.g, d.s
  local mt = {
    __name = tname,
    __metatable = tname,
    __gc = collect,
    __tostring = tostr,
    __index = function(o, k)
      local f = m[k]
      if f ~= nil then return f end
      f = g[k]
      if f ~= nil then
        local v, e = f(o)
        if v == E then error(e, 2) end
        return v
      end
      error("'" .. tostring(k) .. "' is not a bound member of " .. tname, 2)
    end,
    __newindex = function(o, k, v)
      local f = s[k]
      if f ~= nil then
        local r, e = f(o, v)
        if r == E then error(e, 2) end
        return
      end
      error("'" .. tostring(k) .. "' is not a settable member of " .. tname, 2)
    end,
  }
  if next(g) == nil then
    -- No instance getters: methods resolve through a plain table, which saves a Lua call per access.
    mt.__index = m
    setmetatable(m, { __index = function(_, k) error("'" .. tostring(k) .. "' is not a bound member of " .. tname, 2) end })
  end
  defs[mt] = d
  local ct = {}
  for k, f in pairs(d.sm) do ct[k] = f end
  local sg, ss = d.sg, d.ss
  local ctor = desc.ctor and wrap(desc.ctor, 1)
  if ctor then ct.new = ctor end
  setmetatable(ct, {
    __name = tname,
    __index = function(_, k)
      local f = sg[k]
      if f ~= nil then
        local v, e = f()
        if v == E then error(e, 2) end
        return v
      end
      error("'" .. tostring(k) .. "' is not a bound static member of " .. tname, 2)
    end,
    __newindex = function(_, k, v)
      local f = ss[k]
      if f ~= nil then
        local r, e = f(v)
        if r == E then error(e, 2) end
        return
      end
      error("'" .. tostring(k) .. "' is not a settable static member of " .. tname, 2)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
  })
  return mt, ct
end

-- metatable of handles whose type has no binding (still identity, IsNull and tostring)
rt.opaque = {
  __name = "object", __metatable = "object", __gc = collect, __tostring = tostr,
  __index = function(o, k)
    if k == "IsNull" then return isnull end
    error("'" .. tostring(k) .. "' is not a bound member of " .. tostr(o), 2)
  end,
  __newindex = function(o, k) error("'" .. tostring(k) .. "' is not a settable member of " .. tostr(o), 2) end,
}

-- C# enumerators seen from Lua: a coroutine that steps the enumerator and yields its Current
function rt.fromEnumerator(e)
  return cocreate(function()
    while true do
      local more, err = enumMove(e)
      if more == E then error(err, 0) end
      if not more then return end
      coyield(enumCurrent(e))
    end
  end)
end

function rt.msgh(e)
  local m = e
  if type(m) ~= "string" then m = tostring(m) end
  return { m, traceback(nil, 2) }
end

-- value types -------------------------------------------------------------------------------------
local function num(v, what)
  if type(v) ~= "number" then error(what .. " expects a number, got " .. type(v), 3) end
  return v
end

local V2, V3, V4, Q, C, R = {}, {}, {}, {}, {}, {}
V2.__index, V3.__index, V4.__index, Q.__index, C.__index, R.__index = V2, V3, V4, Q, C, R
V2.__name, V3.__name, V4.__name, Q.__name, C.__name, R.__name = "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect"

local function v2(x, y) return setmetatable({ x = x, y = y }, V2) end
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3) end
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, V4) end
local function q4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Q) end
rt.v2, rt.v3, rt.v4, rt.q4 = v2, v3, v4, q4
rt.color = function(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, C) end
rt.rect = function(x, y, w, h) return setmetatable({ x = x, y = y, width = w, height = h }, R) end

function V2.new(x, y) return v2(x or 0, y or 0) end
V2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return v2(a * b.x, a * b.y) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, b) num(b, "Vector2 /") return v2(a.x / b, a.y / b) end
V2.__unm = function(a) return v2(-a.x, -a.y) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return string.format("(%g, %g)", a.x, a.y) end
function V2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) return V2.Magnitude(a - b) end
function V2.Normalize(a) local l = V2.Magnitude(a) if l < 1e-5 then return v2(0, 0) end return v2(a.x / l, a.y / l) end
function V2.Lerp(a, b, t) t = min(max(t, 0), 1) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end

function V3.new(x, y, z) return v3(x or 0, y or 0, z or 0) end
V3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return v3(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, b) num(b, "Vector3 /") return v3(a.x / b, a.y / b, a.z / b) end
V3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return string.format("(%g, %g, %g)", a.x, a.y, a.z) end
function V3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) return V3.Magnitude(a - b) end
function V3.Normalize(a) local l = V3.Magnitude(a) if l < 1e-5 then return v3(0, 0, 0) end return v3(a.x / l, a.y / l, a.z / l) end
function V3.Lerp(a, b, t) t = min(max(t, 0), 1) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
V3.zero = function() return v3(0, 0, 0) end
V3.one = function() return v3(1, 1, 1) end
V3.up = function() return v3(0, 1, 0) end
V3.forward = function() return v3(0, 0, 1) end
V3.right = function() return v3(1, 0, 0) end

function V4.new(x, y, z, w) return v4(x or 0, y or 0, z or 0, w or 0) end
V4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  num(b, "Vector4 *")
  return v4(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return string.format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

function Q.new(x, y, z, w) return q4(x or 0, y or 0, z or 0, w or 1) end
Q.identity = function() return q4(0, 0, 0, 1) end
function Q.AngleAxis(deg, axis)
  local a = V3.Normalize(axis)
  local h = math.rad(deg) / 2
  local s = math.sin(h)
  return q4(a.x * s, a.y * s, a.z * s, math.cos(h))
end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 or b.w == nil then
    -- rotate a vector: v' = q v q*
    local x, y, z, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
    return v3(b.x + w * tx + (y * tz - z * ty), b.y + w * ty + (z * tx - x * tz), b.z + w * tz + (x * ty - y * tx))
  end
  return q4(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
            a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
            a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
            a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(a) return string.format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

function C.new(r, g, b, a) return rt.color(r or 0, g or 0, b or 0, a or 1) end
C.__add = function(a, b) return rt.color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
C.__sub = function(a, b) return rt.color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
C.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return rt.color(a.r * b, a.g * b, a.b * b, a.a * b) end
  return rt.color(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
C.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
C.__tostring = function(a) return string.format("RGBA(%g, %g, %g, %g)", a.r, a.g, a.b, a.a) end

function R.new(x, y, w, h) return rt.rect(x or 0, y or 0, w or 0, h or 0) end
function R.Contains(r, p) return p.x >= min(r.x, r.x + r.width) and p.x < max(r.x, r.x + r.width) and p.y >= min(r.y, r.y + r.height) and p.y < max(r.y, r.y + r.height) end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(a) return string.format("(x:%g, y:%g, width:%g, height:%g)", a.x, a.y, a.width, a.height) end

local function callable(t) return setmetatable(t, { __call = function(_, ...) return t.new(...) end }) end
rt.values = { Vector2 = V2, Vector3 = V3, Vector4 = V4, Quaternion = Q, Color = C, Rect = R }
Native = { Vector2 = callable(V2), Vector3 = callable(V3), Vector4 = callable(V4), Quaternion = callable(Q), Color = callable(C), Rect = callable(R) }
rt.metas = { V2, V3, V4, Q, C, R }
return rt
""";
}
