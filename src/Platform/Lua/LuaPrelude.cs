/*
 * Holds the Lua chunk that prepares a state for scripts: it receives host functions as its
 * arguments, replaces a number of globals and returns a table of helpers. Host functions signal
 * failure by returning a marker and a message, which the wrappers turn into a Lua error at the
 * caller. Script files, module loading, printing and file paths go through those wrapped
 * functions. Per-frame work enters through two returned helpers: beat runs the handlers of a named
 * event, and step resumes one routine and reports why it paused or ended. Both rely on tables the
 * chunk sets up, the event globals and the routine handles.
 */
namespace Platform.Lua;

/// <summary>The Lua side of the binding, run once in every new state before anything else.</summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Arguments bind by position, so the host must pass all twelve in this order. Statement order
    /// matters too: beat and step captured xpcall and resume before the guarded versions replaced
    /// the globals, so an overrun handler is logged and the loop goes on, rearming before each one.
    /// Routine.Start shares the local create, so its later reassignment gives routines the time
    /// hook as well. beat walks a copy: if the first of three handlers removes the second, the
    /// third still runs, and one added meanwhile waits for the next beat. wrapfixed(cf, 2, 1) picks
    /// fixed[2][1]; four arguments fall back to wrap.
    /// </summary>
    public const string Source = """
local ERR, clog, clogerr, cread, cmissing, cresolve, cstart, cstop, cdatapath, expired, rearm, hookthread = ...
local error, select, type, tostring, rawget, rawset, setmetatable = error, select, type, tostring, rawget, rawset, setmetatable
local rawload, concat, pack, unpack, move = load, table.concat, table.pack, table.unpack, table.move
local dtraceback = debug.traceback
local create, resume, status, yield, running = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running

local function chk(a, ...)
  if a == ERR then error((...), 2) end
  return a, ...
end
local function wrap(cf)
  return function(...) return chk(cf(...)) end
end
-- fixed-arity forms, free of vararg handling, for natives whose calls have a known shape
local fixed = {
  [0] = {
    [0] = function(cf) return function() local a, m = cf() if a == ERR then error(m, 2) end end end,
    [1] = function(cf) return function() local a, m = cf() if a == ERR then error(m, 2) end return a end end,
  },
  [1] = {
    [0] = function(cf) return function(x) local a, m = cf(x) if a == ERR then error(m, 2) end end end,
    [1] = function(cf) return function(x) local a, m = cf(x) if a == ERR then error(m, 2) end return a end end,
  },
  [2] = {
    [0] = function(cf) return function(x, y) local a, m = cf(x, y) if a == ERR then error(m, 2) end end end,
    [1] = function(cf) return function(x, y) local a, m = cf(x, y) if a == ERR then error(m, 2) end return a end end,
  },
  [3] = {
    [0] = function(cf) return function(x, y, z) local a, m = cf(x, y, z) if a == ERR then error(m, 2) end end end,
    [1] = function(cf) return function(x, y, z) local a, m = cf(x, y, z) if a == ERR then error(m, 2) end return a end end,
  },
}
local function wrapfixed(cf, n, r)
  local byn = fixed[n]
  local f = byn and byn[r]
  if f then return f(cf) end
  return wrap(cf)
end
local function traceback(msg)
  if type(msg) ~= "string" and type(msg) ~= "number" then msg = tostring(msg) end
  return dtraceback(msg, 2)
end

local log, logerr, read, missing, resolve, rstart, rstop = wrap(clog), wrap(clogerr), wrap(cread), wrap(cmissing), wrap(cresolve), wrap(cstart), wrap(cstop)
local datapath = wrap(cdatapath)
local function notfound(name) return ("module '%s' not found"):format(tostring(name)) end

-- the engine's log instead of standard output
print = function(...)
  local n = select('#', ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  log(concat(t, '\t'))
end

-- text chunks only; a reader function past the time budget ends the call (load would catch it)
load = function(chunk, name, mode, ...)
  local f, err
  if select('#', ...) > 0 then f, err = rawload(chunk, name, 't', ...)
  else f, err = rawload(chunk, name, 't') end
  if f == nil then
    local msg = expired()
    if msg then error(msg, 2) end
  end
  return f, err
end
local load = load
loadfile = function(name, mode, ...)
  if name == nil then return nil, "loadfile needs a file name" end
  local s, refused = read(name)
  if refused then return nil, notfound(name) end
  if s == nil then return nil, "cannot open " .. tostring(name) end
  return load(s, '@' .. name, 't', ...)
end
dofile = function(name)
  local f, err = loadfile(name)
  if not f then error(err, 2) end
  return f()
end

-- every module file through the shell's reader, right after the preload searcher
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = function(name)
  local fname = name:gsub('%.', '/')
  local s, refused = read(fname)
  if refused then error(notfound(name), 0) end
  if s == nil then return missing(fname) end
  local f, err = rawload(s, '@' .. fname, 't')
  if not f then error(("error loading module '%s' from file '%s':\n\t%s"):format(name, fname, err), 0) end
  return f, fname
end
package.path, package.cpath = '', ''
package.loadlib, package.searchpath = nil, nil

-- registered classes appear on first use
setmetatable(_G, { __index = function(_, k) return resolve(k) end })

-- the frame events
local Event = {}
Event.__index = Event
function Event:Add(func, obj)
  local l = self.list
  l[#l + 1] = { func, obj }
end
function Event:Remove(func, obj)
  local l = self.list
  for i = 1, #l do
    local h = l[i]
    if h[1] == func and h[2] == obj then
      h.removed = true
      table.remove(l, i)
      return
    end
  end
end
local function newEvent(name) return setmetatable({ name = name, list = {} }, Event) end
UpdateBeat, LateUpdateBeat, FixedUpdateBeat = newEvent("Update"), newEvent("LateUpdate"), newEvent("FixedUpdate")

local xpcall = xpcall
local function beat(name, dt)
  local ev = rawget(_G, name)
  if type(ev) ~= "table" or type(ev.list) ~= "table" then return end
  local l = ev.list
  local n = #l
  if n == 0 then return end
  local snap = move(l, 1, n, 1, {})
  for i = 1, n do
    local h = snap[i]
    if not h.removed then
      local ok, err
      rearm()
      if h[2] ~= nil then ok, err = xpcall(h[1], traceback, h[2], dt)
      else ok, err = xpcall(h[1], traceback, dt) end
      if not ok then logerr(err) end
    end
  end
end

-- routines over the engine's frame-stepped host
local live = setmetatable({}, { __mode = 'k' })
local nextid = 0
Routine = {}
function Routine.Start(f, ...)
  if type(f) ~= "function" then error("Routine.Start needs a function", 2) end
  nextid = nextid + 1
  local co = create(f)
  local h = { co = co, id = nextid, args = pack(...) }
  live[co] = h
  rstart(h, nextid)
  return h
end
local function inside(what)
  local co = running()
  if live[co] == nil then error(what .. " runs only inside a routine", 3) end
end
function Routine.Wait(seconds) inside("Routine.Wait") return yield('s', seconds) end
function Routine.WaitFrames(n) inside("Routine.WaitFrames") return yield('f', n) end
function Routine.WaitFor(op) inside("Routine.WaitFor") return yield('o', op) end
function Routine.Stop(h) if type(h) == "table" and h.id then rstop(h.id) end end
local function step(h)
  local co = h.co
  local ok, kind, v
  local a = h.args
  if a then
    h.args = nil
    ok, kind, v = resume(co, unpack(a, 1, a.n))
  else
    ok, kind, v = resume(co)
  end
  if not ok then return 'e', dtraceback(co, tostring(kind)) end
  if status(co) == 'dead' then return 'd' end
  return kind, v
end

local function getpath(path)
  local v = _G
  for part in path:gmatch('[^%.]+') do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

local function makeindex(methods, getter)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    return getter(self, k)
  end
end

-- What scripts keep of the standard libraries. A removed function is nil, so a script can test for it.
local rawos, rawio, rawdebug = os, io, debug
local function outside(name) return tostring(name) .. ": outside the data folder" end
local function data(name) return type(name) == "string" and datapath(name) or nil end
local function indata(name, level)
  local p = data(name)
  if p == nil then error(outside(name), level + 1) end
  return p
end
os = {
  time = rawos.time, clock = rawos.clock, date = rawos.date, difftime = rawos.difftime,
  remove = function(name)
    local p = data(name)
    if p == nil then return nil, outside(name) end
    return rawos.remove(p)
  end,
  rename = function(from, to)
    local a, b = data(from), data(to)
    if a == nil then return nil, outside(from) end
    if b == nil then return nil, outside(to) end
    return rawos.rename(a, b)
  end,
}
local ropen, rlines, rinput, routput = rawio.open, rawio.lines, rawio.input, rawio.output
io = {
  close = rawio.close, read = rawio.read, write = rawio.write, type = rawio.type,
  stdin = rawio.stdin, stdout = rawio.stdout, stderr = rawio.stderr,
  open = function(name, mode)
    local p = data(name)
    if p == nil then return nil, outside(name) end
    return ropen(p, mode)
  end,
  lines = function(name, ...)
    if name == nil then return rlines() end
    return rlines(indata(name, 2), ...)
  end,
  input = function(f)
    if type(f) == "string" then f = indata(f, 2) end
    return rinput(f)
  end,
  output = function(f)
    if type(f) == "string" then f = indata(f, 2) end
    return routput(f)
  end,
}
debug = { traceback = rawdebug.traceback }
package.loaded.os, package.loaded.io, package.loaded.debug = os, io, debug

-- A call past its time budget stays stopped: catching the error does not let the script run on.
local rawpcall, rawxpcall, rawcoresume, rawcoclose = pcall, xpcall, coroutine.resume, coroutine.close
local function over(ok, ...)
  if not ok then
    local msg = expired()
    if msg then error(msg, 2) end
  end
  return ok, ...
end
_G.pcall = function(...) return over(rawpcall(...)) end
_G.xpcall = function(...) return over(rawxpcall(...)) end
coroutine.resume = function(...) return over(rawcoresume(...)) end
coroutine.close = function(...) return over(rawcoclose(...)) end

-- The main thread runs without the time hook until a call overruns; coroutines carry it from birth.
local rawcreate = create
create = function(f)
  local co = rawcreate(f)
  hookthread(co)
  return co
end
coroutine.create = create
local function unwrap(co, ok, ...)
  if ok then return ... end
  local err = ...
  rawcoclose(co)
  if type(err) == "string" then error(err, 2) end
  error(err, 0)
end
coroutine.wrap = function(f)
  local co = create(f)
  return function(...) return unwrap(co, rawcoresume(co, ...)) end
end

-- Finalizers run with the time hook off, so a script table may not have one.
local rawsetmetatable = setmetatable
_G.setmetatable = function(t, mt)
  if type(mt) == "table" and rawget(mt, "__gc") ~= nil then error("__gc is not available to scripts", 2) end
  return rawsetmetatable(t, mt)
end

return {
  wrap = wrap, wrapfixed = wrapfixed, makeindex = makeindex, traceback = traceback, beat = beat, step = step, getpath = getpath,
  index = function(t, k) return t[k] end,
  newindex = function(t, k, v) t[k] = v end,
}
""";
}
