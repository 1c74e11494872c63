-- Run once per environment after the bootstrap: trims the standard libraries to what game code may use, confines
-- file access to what the host allows, and installs the interrupt.
--
-- Everything is changed in place (package.loaded holds the same tables), before any script runs. The originals this
-- file keeps are locals here; no script can reach them, since debug.getupvalue is gone and getinfo never hands out
-- functions.

local FAIL, full, readfile, confine, track, interrupted = ...

local type, select, error, pairs, tostring = type, select, error, pairs, tostring
local rawload, concat, remove, gsub = load, table.concat, table.remove, string.gsub
local create, resume, wrap, running, status, close = coroutine.create, coroutine.resume, coroutine.wrap, coroutine.running, coroutine.status, coroutine.close
local sethook, getregistry, getinfo = debug.sethook, debug.getregistry, debug.getinfo

-- ---- the interrupt ----
-- The host arms a thread with the debug library's native hook, which calls hooks[thread]; the error is raised here, in
-- Lua, so it never crosses a .NET frame. Level 2 is the interrupted function, so the message names its line.
local function on_hook()
  if interrupted() == true then error("interrupted", 2) end
end
-- Installing a Lua hook once makes the library create its hook table and set its native hook, which the host reads
-- and then clears.
sethook(on_hook, "", 0x7fffffff)
local hooks = getregistry()._HOOKKEY

-- A wrong argument gets Lua's own message, placed at the script's line rather than in this file.
local function misuse(f, arg)
  local _, e = pcall(f, arg)
  if type(e) == "string" then e = gsub(e, "^host binding:%d+: ", "") end
  error(e, 3)
end
local function bad_create(f) return create(f) end
local function bad_resume(co) return resume(co) end
local function bad_wrap(f) return wrap(f) end

-- Every coroutine gets the hook entry, and every resume tells the host which thread runs, so that an interrupt reaches
-- a loop inside a coroutine as well.
local function tracked_create(f)
  if type(f) ~= "function" then misuse(bad_create, f) end
  local co = create(f)
  hooks[co] = on_hook
  return co
end

local function resumed(prev, ...)
  track(prev)
  return ...
end

local function tracked_resume(co, ...)
  if type(co) ~= "thread" then misuse(bad_resume, co) end
  local prev = running()
  track(co)
  return resumed(prev, resume(co, ...))
end

local function unwrapped(prev, co, ok, ...)
  track(prev)
  if ok then return ... end
  local e = ...
  if status(co) == "dead" then close(co) end
  if type(e) == "string" and e ~= "not enough memory" then error(e, 2) end
  error(e, 0)
end

local function tracked_wrap(f)
  if type(f) ~= "function" then misuse(bad_wrap, f) end
  local co = tracked_create(f)
  return function(...)
    local prev = running()
    track(co)
    return unwrapped(prev, co, resume(co, ...))
  end
end

coroutine.create, coroutine.resume, coroutine.wrap = tracked_create, tracked_resume, tracked_wrap

-- ---- loading ----

-- Text only: a reader function's pieces are joined first, so no script code runs while the loader is on the stack.
local function load_text(chunk, name, mode, ...)
  if type(chunk) == "function" then
    local reader, parts, n = chunk, {}, 0
    while true do
      local piece = reader()
      if piece == nil or piece == "" then break end
      if type(piece) ~= "string" then return nil, "reader function must return a string" end
      n = n + 1
      parts[n] = piece
    end
    chunk = concat(parts)
    if name == nil then name = "=(load)" end
  end
  if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
  return rawload(chunk, name, "t")
end

local loadfile_through, dofile_through
if readfile then
  loadfile_through = function(name, mode, ...)
    if type(name) ~= "string" then return nil, "loadfile needs a file name" end
    local bytes, e = readfile(name)
    if bytes == FAIL then return nil, e end
    if bytes == nil then return nil, "cannot open " .. name end
    if select("#", ...) > 0 then return rawload(bytes, "@" .. name, "t", (...)) end
    return rawload(bytes, "@" .. name, "t")
  end
  dofile_through = function(name)
    local f, e = loadfile_through(name)
    if f == nil then error(e, 2) end
    return f()
  end
end

if full then
  if readfile then loadfile, dofile = loadfile_through, dofile_through end
  if confine then
    local io = io
    local open, lines, input, output = io.open, io.lines, io.input, io.output
    local function allowed(path)
      local p, e = confine(path)
      if p == FAIL then return nil, e end
      if p == nil then return nil, path .. ": outside the game's data directories" end
      return p
    end
    io.open = function(path, mode)
      if type(path) ~= "string" then return open(path, mode) end
      local p, e = allowed(path)
      if p == nil then return nil, e end
      return open(p, mode)
    end
    io.lines = function(path, ...)
      if path == nil then return lines() end
      if type(path) ~= "string" then return lines(path, ...) end
      local p, e = allowed(path)
      if p == nil then error(e, 2) end
      return lines(p, ...)
    end
    local function redirect(set)
      return function(file)
        if type(file) ~= "string" then return set(file) end
        local p, e = allowed(file)
        if p == nil then error(e, 2) end
        return set(p)
      end
    end
    io.input, io.output = redirect(input), redirect(output)
  end
  return hooks, on_hook
end

load, loadfile, dofile = load_text, loadfile_through, dofile_through

string.dump = nil

io = nil
package.loaded.io = nil

local keep_os = { time = true, clock = true, date = true, difftime = true }
for k in pairs(os) do
  if not keep_os[k] then os[k] = nil end
end

package.loadlib, package.path, package.cpath, package.searchpath = nil, nil, nil, nil
local searchers = package.searchers
for i = #searchers, 2, -1 do remove(searchers, i) end -- the preload searcher stays; host loaders go after it

-- 'f' (and the default, which includes it) would hand out the functions on the stack, the originals kept here among
-- them. A level counts from the caller, so it skips this wrapper.
local function info(a, b, c)
  if type(a) == "thread" then
    if type(c) == "string" then c = gsub(c, "f", "") elseif c == nil then c = "lnSrtu" end
    if a == running() and type(b) == "number" then b = b + 1 end
    local t = getinfo(a, b, c)
    return t
  end
  if type(b) == "string" then b = gsub(b, "f", "") elseif b == nil then b = "lnSrtu" end
  if type(a) == "number" then a = a + 1 end
  local t = getinfo(a, b)
  return t
end
for k in pairs(debug) do
  if k ~= "traceback" then debug[k] = nil end
end
debug.getinfo = info

return hooks, on_hook
