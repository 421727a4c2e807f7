-- The Lua half of the script bridge. Runs once per VM with the standard libraries open, before
-- any script. Native functions never raise Lua errors themselves (a longjmp must not cross a
-- managed frame): they return the marker and a message, and `wrap` raises the error here.
local marker, hostprint, findscript = ...

local error, type, tostring, select, pairs = error, type, tostring, select, pairs
local setmetatable, getmetatable, ipairs, unpack, rawload = setmetatable, getmetatable, ipairs, table.unpack, load
local format, concat, pack = string.format, table.concat, table.pack
local sqrt, sin, cos, rad = math.sqrt, math.sin, math.cos, math.rad

local rawtraceback, rawgetinfo, gsub, pcall, running = debug.traceback, debug.getinfo, string.gsub, pcall, coroutine.running

local bridge = {}

-- The message handler of every call from native code: any error object becomes text through
-- tostring, and the traceback follows it.
function bridge.traceback(e)
  if type(e) ~= "string" then
    local ok, text = pcall(tostring, e)
    e = ok and type(text) == "string" and text or format("(error object is a %s value)", type(e))
  end
  return rawtraceback(e, 2)
end

-- Bound members return one value (or none); on failure the marker and the message.
local function wrap(native)
  return function(...)
    local result, message = native(...)
    if result == marker then error(message, 2) end
    return result
  end
end

local function wrapAll(t)
  for k, v in pairs(t) do t[k] = wrap(v) end
  return t
end

-- The metatable of one exported type's objects. Methods are looked up first (the common case),
-- then property and field getters; an unknown member reads as nil and cannot be written.
function bridge.instanceMeta(name, methods, getters, setters, tostr, eq, gc)
  wrapAll(methods); wrapAll(getters); wrapAll(setters)
  return {
    __name = name,
    __index = function(self, key)
      local m = methods[key]
      if m ~= nil then return m end
      local g = getters[key]
      if g ~= nil then return g(self) end
      return nil
    end,
    __newindex = function(self, key, value)
      local s = setters[key]
      if s == nil then
        if methods[key] ~= nil or getters[key] ~= nil then error(format("%s.%s is read-only", name, tostring(key)), 2) end
        error(format("%s has no settable member '%s'", name, tostring(key)), 2)
      end
      return s(self, value)
    end,
    __tostring = wrap(tostr),
    __eq = wrap(eq),
    __gc = gc,
    __metatable = name,
  }
end

-- The table scripts see for an exported class: static methods (and New) stored directly,
-- constants filled in by the host, static properties through getters and setters.
function bridge.classTable(name, statics, getters, setters)
  wrapAll(statics); wrapAll(getters); wrapAll(setters)
  return setmetatable(statics, {
    __index = function(_, key)
      local g = getters[key]
      if g ~= nil then return g() end
      return nil
    end,
    __newindex = function(_, key, value)
      local s = setters[key]
      if s == nil then
        if rawget(statics, key) ~= nil or getters[key] ~= nil then error(format("%s.%s is read-only", name, tostring(key)), 2) end
        error(format("%s has no settable static member '%s'", name, tostring(key)), 2)
      end
      return s(value)
    end,
    __metatable = name,
  })
end

-- A field read as scripts see it (metamethods included); the host calls it protected.
function bridge.index(t, key) return t[key] end

function bridge.preloadValue(name, value)
  package.preload[name] = function() return value end
end

function bridge.preloadSource(name, source)
  package.preload[name] = assert(rawload(source, "=" .. name, "t"))
end

-- Value types that cross often travel as plain tables with these metatables: no native
-- allocation per crossing, and scripts do their arithmetic without calling into the host.
local function valueClass(name, fields, make)
  local class = {}
  class.__index = class
  class.__name = name
  class.New = make
  class.__tostring = function(v)
    local parts = {}
    for i, f in ipairs(fields) do parts[i] = format("%.5g", v[f]) end
    return name .. "(" .. concat(parts, ", ") .. ")"
  end
  class.__eq = function(a, b)
    for _, f in ipairs(fields) do if a[f] ~= b[f] then return false end end
    return true
  end
  return class
end

local Vector2, Vector3, Quaternion, Color
Vector2 = valueClass("Vector2", { "x", "y" }, function(x, y)
  return setmetatable({ x = x or 0, y = y or 0 }, Vector2)
end)
Vector3 = valueClass("Vector3", { "x", "y", "z" }, function(x, y, z)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end)
Quaternion = valueClass("Quaternion", { "x", "y", "z", "w" }, function(x, y, z, w)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion)
end)
Color = valueClass("Color", { "r", "g", "b", "a" }, function(r, g, b, a)
  return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color)
end)

local function vectorOps(class, map, scaleBy, dot)
  class.__add = function(a, b) return map(a, b, 1) end
  class.__sub = function(a, b) return map(a, b, -1) end
  class.__mul = function(a, b)
    if type(a) == "number" then return scaleBy(b, a) end
    return scaleBy(a, b)
  end
  class.__div = function(a, s) return scaleBy(a, 1 / s) end
  class.__unm = function(a) return scaleBy(a, -1) end
  class.Dot = dot
  class.Magnitude = function(v) return sqrt(dot(v, v)) end
  class.Distance = function(a, b) return class.Magnitude(map(a, b, -1)) end
  class.Normalize = function(v)
    local m = class.Magnitude(v)
    if m < 1e-5 then return scaleBy(v, 0) end
    return scaleBy(v, 1 / m)
  end
  class.Lerp = function(a, b, t)
    t = t < 0 and 0 or (t > 1 and 1 or t)
    return map(a, scaleBy(map(b, a, -1), t), 1)
  end
  class.Clone = function(v) return scaleBy(v, 1) end
end

vectorOps(Vector2,
  function(a, b, s) return Vector2.New(a.x + s * b.x, a.y + s * b.y) end,
  function(v, k) return Vector2.New(v.x * k, v.y * k) end,
  function(a, b) return a.x * b.x + a.y * b.y end)
vectorOps(Vector3,
  function(a, b, s) return Vector3.New(a.x + s * b.x, a.y + s * b.y, a.z + s * b.z) end,
  function(v, k) return Vector3.New(v.x * k, v.y * k, v.z * k) end,
  function(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end)

Vector3.Cross = function(a, b)
  return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end

-- Named constants are made anew on each read: the tables are mutable.
local function constants(class, values)
  setmetatable(class, { __index = function(_, key)
    local v = values[key]
    if v ~= nil then return class.New(unpack(v)) end
  end })
end
constants(Vector2, { zero = { 0, 0 }, one = { 1, 1 }, up = { 0, 1 }, right = { 1, 0 } })
constants(Vector3, { zero = { 0, 0, 0 }, one = { 1, 1, 1 }, up = { 0, 1, 0 }, down = { 0, -1, 0 },
  forward = { 0, 0, 1 }, back = { 0, 0, -1 }, right = { 1, 0, 0 }, left = { -1, 0, 0 } })
constants(Quaternion, { identity = { 0, 0, 0, 1 } })
constants(Color, { white = { 1, 1, 1, 1 }, black = { 0, 0, 0, 1 }, clear = { 0, 0, 0, 0 },
  red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, gray = { 0.5, 0.5, 0.5, 1 } })

Quaternion.__mul = function(a, b)
  if getmetatable(b) == Vector3 then
    local x, y, z, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
    return Vector3.New(b.x + w * tx + (y * tz - z * ty), b.y + w * ty + (z * tx - x * tz), b.z + w * tz + (x * ty - y * tx))
  end
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
    a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end

-- Euler angles in degrees, applied in the order Z, X, Y.
Quaternion.Euler = function(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) / 2, rad(y) / 2, rad(z) / 2
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Quaternion.New(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

Color.Lerp = function(a, b, t)
  t = t < 0 and 0 or (t > 1 and 1 or t)
  return Color.New(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end

bridge.Vector2, bridge.Vector3, bridge.Quaternion, bridge.Color = Vector2, Vector3, Quaternion, Color
_G.Vector2, _G.Vector3, _G.Quaternion, _G.Color = Vector2, Vector3, Quaternion, Color

-- The sandbox: nothing that reaches files, processes or native code, and no binary chunks.
print = function(...)
  local args = pack(...)
  local parts = {}
  for i = 1, args.n do parts[i] = tostring(args[i]) end
  hostprint(concat(parts, "\t"))
end

load = function(chunk, name, _, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
  return rawload(chunk, name, "t")
end

local function searchHost(name)
  local source, chunkname = findscript(name)
  if source == marker then error(chunkname, 2) end
  if source == nil then return "\n\tno script '" .. name .. "'" end
  local fn, err = rawload(source, "@" .. chunkname, "t")
  if fn == nil then
    error(format("error loading module '%s' from '%s':\n\t%s", name, chunkname, err), 2)
  end
  return fn, chunkname
end

local preloadSearcher = package.searchers[1]
package.searchers = { preloadSearcher, searchHost }
package.loadlib, package.cpath, package.path, package.searchpath = nil, nil, nil, nil
io, dofile, loadfile = nil, nil, nil
os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
-- getinfo never hands out functions: a running function could be the raw loader behind `load`
-- (which takes binary chunks) or a native without its wrapper.
local function infoWithoutFunction(info)
  if info ~= nil then info.func = nil end
  return info
end
local function withoutF(what)
  if what == nil then return "lnSrtuL" end
  if type(what) == "string" then return (gsub(what, "f", "")) end
  return what
end
local function getinfo(a, b, c)
  if type(a) == "thread" then
    if a == running() and type(b) == "number" then b = b + 1 end
    return infoWithoutFunction(rawgetinfo(a, b, withoutF(c)))
  end
  if type(a) == "number" then a = a + 1 end -- levels as the caller counts them, not counting this wrapper
  return infoWithoutFunction(rawgetinfo(a, withoutF(b)))
end
debug = { traceback = rawtraceback, getinfo = getinfo }
package.loaded.io, package.loaded.os, package.loaded.debug = nil, os, debug

return bridge
