-- The Lua side of the binding, run once when an environment is created.
--
-- Host functions never raise Lua errors themselves (a Lua error unwinding through .NET frames would kill the process):
-- on failure they return the marker FAIL followed by the message, and the thin wrappers below raise it here, in Lua.
-- Member lookups are resolved once by the host and cached in per-type Lua tables, so a repeated call costs one table
-- hit plus the host call.

local FAIL, member, member_set, static, static_set, construct, invoker, lookup, keys, children, tostr, eq, gc = ...

local error, type, rawset, pcall, tostring, setmetatable, pairs = error, type, rawset, pcall, tostring, setmetatable, pairs
local traceback, load, format, insert = debug.traceback, load, string.format, table.insert
local searchers = package.searchers

-- Scripts make and drop many small values a frame (vectors, colours, tables) among long-lived ones (the scene's
-- objects, the per-type caches): the generational collector visits mostly the young, where the incremental one would
-- mark every live object again each cycle.
collectgarbage("generational")

-- Result kinds of the host's resolvers; the same numbers are in MemberKind.cs.
local NONE, METHOD, GETTER, INDEXER, EVENT, VALUE, CLASS, NAMESPACE, SETTER = 0, 1, 2, 3, 4, 5, 6, 7, 8

-- Message handler of every protected call the host makes: keeps the message, records a traceback beside it.
local last = {}
local function handler(e)
  local msg = e
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    if ok and type(s) == "string" then msg = s else msg = "(error object is a " .. type(e) .. " value)" end
  end
  last[1] = traceback(nil, 2)
  return msg
end

local function co_traceback(co)
  return traceback(co, nil, 0)
end

local function pass(r, ...)
  if r == FAIL then error((...), 2) end
  return r, ...
end

-- Wrappers for functions that always take the same number of arguments skip the cost of a vararg call.
local fixed = {
  [0] = function(f) return function() local r, e = f() if r == FAIL then error(e, 2) end return r end end,
  [1] = function(f) return function(a) local r, e = f(a) if r == FAIL then error(e, 2) end return r end end,
  [2] = function(f) return function(a, b) local r, e = f(a, b) if r == FAIL then error(e, 2) end return r end end,
  [3] = function(f) return function(a, b, c) local r, e = f(a, b, c) if r == FAIL then error(e, 2) end return r end end,
  [4] = function(f) return function(a, b, c, d) local r, e = f(a, b, c, d) if r == FAIL then error(e, 2) end return r end end,
}

-- A host function as a Lua function that raises the host's failures. multi: it returns several values;
-- arity: the number of arguments it always takes (the receiver included), or nil.
local function wrap(f, multi, arity)
  if multi then
    return function(...) return pass(f(...)) end
  end
  local make = arity and fixed[arity]
  if make then return make(f) end
  return function(...)
    local r, e = f(...)
    if r == FAIL then error(e, 2) end
    return r
  end
end

-- An event as a small table: obj.Changed:Add(fn), obj.Changed:Remove(fn).
local function event(f, self)
  return {
    Add = function(_, fn)
      local r, e = f(self, true, fn)
      if r == FAIL then error(e, 2) end
    end,
    Remove = function(_, fn)
      local r, e = f(self, false, fn)
      if r == FAIL then error(e, 2) end
    end,
  }
end

-- What pairs walks on a class or namespace table: the keys the host lists, each with what indexing the table gives
-- (so values are the same class tables, functions and numbers a script reaches by name).
local function listing(names, t)
  if names == FAIL then error(t, 3) end
  local i = 0
  return function()
    while true do
      i = i + 1
      local k = names[i]
      if k == nil then return nil end
      local v = t[k]
      if v ~= nil then return k, v end
    end
  end, t, nil
end

local classes = {}
local classmap = setmetatable({}, { __mode = "k" })
local cache = setmetatable({}, { __mode = "v" })

-- The class table of a type: static members, nested types, and a call that constructs.
local function class_for(id, name)
  local c = classes[id]
  if c ~= nil then return c end
  local getters, setters = {}, {}
  local ctor
  c = {}
  local mt = { __metatable = name, __name = name }
  mt.__tostring = function() return name end
  mt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == FAIL then error(e, 2) end
      return r
    end
    local kind, f, extra, arity = static(id, k)
    if kind == METHOD then
      local m = wrap(f, extra, arity)
      rawset(t, k, m)
      return m
    elseif kind == GETTER then
      getters[k] = f
      local r, e = f()
      if r == FAIL then error(e, 2) end
      return r
    elseif kind == EVENT then
      return event(f, nil)
    elseif kind == VALUE then
      rawset(t, k, f)
      return f
    elseif kind == CLASS then
      local n = class_for(f, extra)
      rawset(t, k, n)
      return n
    elseif kind == FAIL then
      error(f, 2)
    end
    return nil
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s == nil then
      local kind, f = static_set(id, k)
      if kind == FAIL then error(f, 2) end
      if kind ~= SETTER then error(format("cannot assign '%s' of %s", tostring(k), name), 2) end
      s = f
      setters[k] = s
    end
    local r, e = s(v)
    if r == FAIL then error(e, 2) end
  end
  mt.__pairs = function(t)
    return listing(keys(id), t)
  end
  -- The first call resolves the constructor; from then on the call is only the host's constructor and its check.
  mt.__call = function(_, ...)
    if ctor == nil then
      local f, e = construct(id)
      if f == FAIL then error(e, 2) end
      ctor = f or false
      if f then
        mt.__call = function(_, ...)
          local r, e = f(...)
          if r == FAIL then error(e, 2) end
          return r
        end
      end
    end
    if not ctor then error(format("%s has no public constructor", name), 2) end
    local r, e = ctor(...)
    if r == FAIL then error(e, 2) end
    return r
  end
  setmetatable(c, mt)
  classes[id] = c
  classmap[c] = id
  return c
end

local unary = { __unm = true }

-- The metatable shared by every object of one type. flags: 1 = a delegate (callable); 2 = a value held in the
-- userdata itself, with no host object to let go of, so no finalizer (which would also slow Lua's collector down).
local function object_meta(id, name, flags, len, ops)
  local methods, getters, setters = {}, {}, {}
  local iget, inv
  local mt = { __name = name, __metatable = name, __gc = flags & 2 == 0 and gc or nil, __tostring = tostr, __eq = eq }
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == FAIL then error(e, 2) end
      return r
    end
    if iget ~= nil and type(k) ~= "string" then
      local r, e = iget(self, k)
      if r == FAIL then error(e, 2) end
      return r
    end
    local kind, f, extra, arity = member(id, k)
    if kind == METHOD then
      m = wrap(f, extra, arity)
      methods[k] = m
      return m
    elseif kind == GETTER then
      getters[k] = f
      local r, e = f(self)
      if r == FAIL then error(e, 2) end
      return r
    elseif kind == INDEXER then
      if type(k) ~= "string" then iget = f end
      local r, e = f(self, k)
      if r == FAIL then error(e, 2) end
      return r
    elseif kind == EVENT then
      return event(f, self)
    elseif kind == FAIL then
      error(f, 2)
    end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s == nil then
      local kind, f = member_set(id, k)
      if kind == SETTER then
        s = f
        setters[k] = s
      elseif kind == INDEXER then
        local r, e = f(self, k, v)
        if r == FAIL then error(e, 2) end
        return
      elseif kind == FAIL then
        error(f, 2)
      else
        error(format("cannot assign '%s' of %s", tostring(k), name), 2)
      end
    end
    local r, e = s(self, v)
    if r == FAIL then error(e, 2) end
  end
  if flags & 1 ~= 0 then
    mt.__call = function(self, ...)
      if inv == nil then
        local f, e = invoker(id)
        if f == FAIL then error(e, 2) end
        inv = f
      end
      return pass(inv(self, ...))
    end
  end
  if len ~= nil then
    mt.__len = function(self) return self[len] end
  end
  if ops ~= nil then
    for event_name, op in pairs(ops) do
      local kind, f = static(id, op)
      if kind == METHOD then
        if unary[event_name] then
          mt[event_name] = function(a)
            local r, e = f(a)
            if r == FAIL then error(e, 2) end
            return r
          end
        else
          mt[event_name] = function(a, b)
            local r, e = f(a, b)
            if r == FAIL then error(e, 2) end
            return r
          end
        end
      end
    end
  end
  return mt
end

-- Namespace tables under the global `host`: host.Vorn.Engine.SceneObject, or host["Vorn.Engine.SceneObject"].
local function namespace(prefix)
  local mt = {}
  mt.__index = function(t, k)
    if type(k) ~= "string" then return nil end
    local full = prefix and (prefix .. "." .. k) or k
    local kind, id, name = lookup(full)
    if kind == CLASS then
      local c = class_for(id, name)
      rawset(t, k, c)
      return c
    elseif kind == NAMESPACE then
      local n = namespace(full)
      rawset(t, k, n)
      return n
    elseif kind == FAIL then
      error(id, 2)
    end
    return nil
  end
  mt.__newindex = function() error("host namespaces cannot be assigned", 2) end
  mt.__pairs = function(t)
    return listing(children(prefix), t)
  end
  mt.__tostring = function() return "namespace " .. (prefix or "host") end
  mt.__metatable = "namespace"
  return setmetatable({}, mt)
end

host = namespace(nil)

local host_loaders = 0
-- A host module loader as a `require` searcher, consulted right after package.preload and earlier host loaders.
local function add_loader(f)
  local function searcher(name)
    local bytes, path = f(name)
    if bytes == FAIL then error(path, 0) end
    if bytes == nil then return nil end
    local chunk, err = load(bytes, "@" .. path, "t")
    if chunk == nil then
      error(format("error loading module '%s' from host loader:\n\t%s", name, err), 0)
    end
    return chunk, path
  end
  host_loaders = host_loaders + 1
  insert(searchers, 1 + host_loaders, searcher)
end

local function index(t, k) return t[k] end
local function newindex(t, k, v) t[k] = v end
local function collect() collectgarbage("collect") end

return handler, last, class_for, object_meta, index, newindex, add_loader, co_traceback, classes, classmap, cache, collect
