-- What a package script may reach (docs/scripting.md, "What a script may do"). Runs once, before any script:
-- the standard libraries lose what reaches the operating system, other files or the VM's internals, and files,
-- loading and coroutines go through checked versions. F holds the C# checks; B the binding helpers (the hook).
local F, B = ...
local type, error, select, rawget, rawlen = type, error, select, rawget, rawlen
local rawload, rawsetmetatable = load, setmetatable
local io_open, io_lines = io.open, io.lines
local create, resume, status, close = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
local sethook, hook, enter, leave = B.sethook, B.hook, B.enter, B.leave

-- Our own scripts (vector, color, events) run with the plain setmetatable: they make values on hot paths.
B.raw = { setmetatable = rawsetmetatable }

local function refuse(what, message) error(what .. ": " .. message, 3) end

-- Files: reads from the game's own folder and the script places, writes only in its own folder. A name that could
-- lead anywhere else raises; a file that is not there gives nil and a message, as io.open does.
-- Files opened for writing count against the game's disk budget as they are written.
local owned = rawsetmetatable({}, { __mode = "k" })
local methods = getmetatable(io.stdout).__index
local rawwrite, tostring = methods.write, tostring
function methods.write(f, ...)
  if owned[f] then
    local n = 0
    for i = 1, select("#", ...) do n = n + #tostring((select(i, ...))) end
    local ok, message = F.charge(n)
    if not ok then return nil, message end
  end
  return rawwrite(f, ...)
end

local function open(name, mode)
  if mode ~= nil and type(mode) ~= "string" then refuse("io.open", "bad argument #2 (mode must be a string)") end
  local path, message = F.path(name, mode or "r")
  if path == false then refuse("io.open", message) end
  if path == nil then return nil, message end
  local f, e = io_open(path, mode or "r")
  if f and mode and mode:find("[wa+]") then owned[f] = true end
  return f, e
end

local function lines(name, ...)
  if name == nil then refuse("io.lines", "a file name is needed (scripts have no standard input)") end
  local path, message = F.path(name, "r")
  if path == false then refuse("io.lines", message) end
  if path == nil then error(message, 2) end
  return io_lines(path, ...)
end

io = {
  open = open,
  lines = lines,
  close = io.close,
  type = io.type,
  write = io.write,
  stdout = io.stdout,
  stderr = io.stderr,
}

local function change(what, fn)
  return function(...)
    local ok, message = fn(...)
    if ok == false then refuse(what, message) end
    return ok, message
  end
end

os = {
  time = os.time,
  clock = os.clock,
  date = os.date,
  difftime = os.difftime,
  remove = change("os.remove", F.remove),
  rename = change("os.rename", F.rename),
}

-- Loading: text only (a binary chunk can crash the VM); files only from the script places.
local function textload(chunk, name, _, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
  return rawload(chunk, name, "t")
end
load = textload

function loadfile(name, _, ...)
  local source, chunk = F.script(name)
  if source == false then refuse("loadfile", chunk) end
  if source == nil then return nil, chunk end
  return textload(source, chunk, "t", ...)
end

function dofile(name)
  local source, chunk = F.script(name)
  if source == false then refuse("dofile", chunk) end
  if source == nil then error(chunk, 2) end
  local fn, message = rawload(source, chunk, "t")
  if not fn then error(message, 2) end
  return fn()
end

-- A message handler runs where the error was raised; for an error raised by the hook (a failed bound call, a
-- time-out) that is inside the hook, with hooks off, where no time limit reaches it. Such a handler runs once the
-- error has unwound instead (debug.traceback, which cannot loop, still runs in place).
local rawxpcall, traceback = xpcall, debug.traceback
function xpcall(fn, handler, ...)
  if handler == traceback then return rawxpcall(fn, handler, ...) end
  local deferred = false
  local function guard(e)
    if B.raising then
      B.raising = false
      deferred = true
      return e
    end
    return handler(e)
  end
  local function finish(ok, ...)
    if ok or not deferred then return ok, ... end
    return false, handler((...))
  end
  return finish(rawxpcall(fn, guard, ...))
end

-- Finalisers run with hooks off, where no time limit could reach them: scripts get none.
function setmetatable(t, mt)
  if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
    refuse("setmetatable", "__gc is not available to scripts")
  end
  return rawsetmetatable(t, mt)
end

-- Coroutines: each thread gets the hook (time-outs reach it), and the watchdog knows which threads are running.
function coroutine.create(fn)
  local co = create(fn)
  sethook(co, hook, "")
  return co
end

function coroutine.resume(co, ...)
  enter(co)
  return leave(resume(co, ...))
end

local newco, resumeco = coroutine.create, coroutine.resume
local function finish(co, ok, ...)
  if ok then return ... end
  if status(co) == "dead" then close(co) end
  error((...), 0)
end

function coroutine.wrap(fn)
  local co = newco(fn)
  return function(...) return finish(co, resumeco(co, ...)) end
end

debug = { traceback = debug.traceback, getinfo = debug.getinfo }

package.loadlib = nil
package.searchpath = nil
package.cpath = ""
package.path = ""
package.loaded.io = io
package.loaded.os = os
package.loaded.debug = debug
package.loaded.coroutine = coroutine
