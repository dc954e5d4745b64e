/*
 * Holds the Lua chunk that builds the script-facing side of bound types. Run with the marker ERR
 * and the native callbacks as arguments, it replaces the global print, adds a package loader and
 * returns the factory table B. B.metatable and B.typetable turn tables of name to method code into
 * closures that pass a method id to invoke, the kind of id BindingRegistry hands out. Member
 * access tries methods first, then numbered properties through getm and setm, and last the by-name
 * fallbacks getfb and setfb. Each wrapper compares the first result with ERR, so ERR must be a
 * value that no real result equals.
 */
namespace Tabrin.Lua.Binding;

/// <summary>
/// Lua side of the binding. Native callbacks never raise Lua errors (LuaJIT cannot unwind through managed
/// frames), so they return the marker ERR and a message; these wrappers turn that into error(msg, 2) at the
/// script's call site. Returns a table of factories the state keeps references to.
/// </summary>
internal static class BootstrapScript
{
    /// <summary>
    /// The leading "=" makes Lua show the rest as is in error messages and tracebacks. The chunk
    /// repeats this text as a literal for the functions it generates with loadstring, so a change
    /// here must be made there too.
    /// </summary>
    public const string ChunkName = "=[tabrin binding]";

    /// <summary>
    /// The first line unpacks twelve arguments by position, so the host must pass them in exactly
    /// that order. A method code such as 333 = 5 * 64 + 3 * 4 + 1 decodes to id 5, arity code 3 and
    /// shape 1: a wrapper with two fixed arguments returning one value, whose maker is cached under
    /// key 2 * 4 + 1 = 9. Arity codes have 16 values, so at most 14 arguments can be fixed; shape 2
    /// uses varargs whatever the arity. A delegate's methods must include Invoke, because
    /// B.metatable reads it while building __call. B.setpath creates missing tables along its path,
    /// while B.getpath returns nil at the first gap.
    /// </summary>
    public const string Source = """
local ERR, print_sink, invoke, getm, setm, getfb, setfb, host_search, gc, tostr, eq, len = ...
local error, select, type, tostring, pairs, setmetatable = error, select, type, tostring, pairs, setmetatable
local floor = math.floor
local concat, traceback = table.concat, debug.traceback
local B = {}

function B.traceback(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

print = function(...)
  local n = select('#', ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  print_sink(concat(t, "\t"))
end

local function check_many(r, ...)
  if r == ERR then error((...), 2) end
  return r, ...
end

function B.method0(id)
  return function(...)
    local r, e = invoke(id, ...)
    if r == ERR then error(e, 2) end
  end
end

function B.method1(id)
  return function(...)
    local r, e = invoke(id, ...)
    if r == ERR then error(e, 2) end
    return r
  end
end

function B.methodN(id)
  return function(...) return check_many(invoke(id, ...)) end
end

function B.index(methods, props)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local p = props[k]
    local v, e
    if p ~= nil then v, e = getm(self, p) else v, e = getfb(self, k) end
    if v == ERR then error(e, 2) end
    return v
  end
end

function B.newindex(setters)
  return function(self, k, v)
    local p = setters[k]
    local r, e
    if p ~= nil then r, e = setm(self, p, v) else r, e = setfb(self, k, v) end
    if r == ERR then error(e, 2) end
  end
end

-- Wraps a native metamethod that returns one value or ERR, msg.
function B.checked(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
    return r
  end
end

function B.call_ctor(ctor)
  return function(_, ...) return ctor(...) end
end

function B.call_self(f)
  return function(self, ...) return f(self, ...) end
end

-- A method code is id * 64 + arity code * 4 + result shape (0 none, 1 one, 2 many); arity code 0 means
-- varargs, n > 0 a fixed n - 1 Lua arguments (self included), which spares the vararg frame.
local makers = { [0] = B.method0, [1] = B.method1, [2] = B.methodN }
local fixed_makers = {}
local function fixed_maker(n, shape)
  local key = n * 4 + shape
  local mk = fixed_makers[key]
  if mk then return mk end
  local ps = {}
  for i = 1, n do ps[i] = "a" .. i end
  local list = concat(ps, ", ")
  local src = "local invoke, ERR, error = ...\nreturn function(id) return function(" .. list .. ")\n" ..
    "local r, e = invoke(id" .. (n > 0 and ", " .. list or "") .. ")\n" ..
    "if r == ERR then error(e, 2) end\n" .. (shape == 1 and "return r\n" or "") .. "end end"
  mk = loadstring(src, "=[tabrin binding]")(invoke, ERR, error)
  fixed_makers[key] = mk
  return mk
end

local function make(code)
  local shape, arity, id = code % 4, floor(code / 4) % 16, floor(code / 64)
  if arity > 0 and shape ~= 2 then return fixed_maker(arity - 1, shape)(id) end
  return makers[shape](id)
end

local function wrap(codes)
  local t = {}
  for name, code in pairs(codes) do t[name] = make(code) end
  return t
end

function B.metatable(name, methods, props, setters, is_delegate)
  local m = wrap(methods)
  local mt = {
    __name = name, __index = B.index(m, props), __newindex = B.newindex(setters),
    __gc = gc, __tostring = B.checked(tostr), __eq = eq, __len = B.checked(len),
  }
  if is_delegate then mt.__call = B.call_self(m.Invoke) end
  return mt
end

function B.typetable(name, methods, props, setters, ctor)
  local m = wrap(methods)
  local mt = { __name = name, __index = B.index(m, props), __newindex = B.newindex(setters) }
  if ctor then
    local new = make(ctor)
    m.New = new
    mt.__call = B.call_ctor(new)
  end
  mt.__tostring = function() return name end
  return setmetatable({}, mt)
end

function B.getpath(...)
  local v = _G
  for i = 1, select('#', ...) do
    local tv = type(v)
    if tv ~= "table" and tv ~= "userdata" then return nil end
    v = v[(select(i, ...))]
    if v == nil then return nil end
  end
  return v
end

function B.setpath(value, ...)
  local n = select('#', ...)
  local t = _G
  for i = 1, n - 1 do
    local k = (select(i, ...))
    local nt = t[k]
    if nt == nil then nt = {}; t[k] = nt end
    t = nt
  end
  t[(select(n, ...))] = value
end

function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end

-- package.loaders entry asking the host; placed right after the preload searcher.
local function host_loader(name)
  local f, e = host_search(name)
  if f == ERR then error(e, 2) end
  return f
end
table.insert(package.loaders, 2, host_loader)

return B
""";
}
