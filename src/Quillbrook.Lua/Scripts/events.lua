-- Script-side events. UpdateBeat runs every frame, LateUpdateBeat after every frame and
-- FixedUpdateBeat every physics step. Handlers are added with Event:Add(func, self) and removed
-- with Event:Remove(func, self); either may happen while the event is being dispatched.
local raw = ...
local setmetatable, xpcall, traceback, error = raw and raw.setmetatable or setmetatable, xpcall, debug.traceback, error
local logError = Debugger.LogError

local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, list = {}, n = 0, dispatching = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then
    error(self.name .. ":Add expects a function", 2)
  end
  local n = self.n + 1
  self.list[n] = { func = func, obj = obj }
  self.n = n
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, self.n do
    local h = list[i]
    if h and not h.removed and h.func == func and h.obj == obj then
      h.removed = true
      self.dirty = true
      break
    end
  end
  if self.dispatching == 0 then self:Compact() end
end

function Event:Count()
  local c = 0
  for i = 1, self.n do
    if not self.list[i].removed then c = c + 1 end
  end
  return c
end

function Event:Clear()
  for i = 1, self.n do self.list[i].removed = true end
  self.dirty = true
  if self.dispatching == 0 then self:Compact() end
end

function Event:Compact()
  if not self.dirty then return end
  local list, j = self.list, 0
  for i = 1, self.n do
    local h = list[i]
    list[i] = nil
    if not h.removed then
      j = j + 1
      list[j] = h
    end
  end
  self.n = j
  self.dirty = false
end

-- Handlers added during a dispatch wait for the next one; a removed handler is skipped at once.
-- A handler that raises is logged with its traceback and the others still run.
function Event:Dispatch(...)
  local list, count = self.list, self.n
  self.dispatching = self.dispatching + 1
  for i = 1, count do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then
        ok, err = xpcall(h.func, traceback, h.obj, ...)
      else
        ok, err = xpcall(h.func, traceback, ...)
      end
      if not ok then logError(self.name .. ": " .. tostring(err)) end
    end
  end
  self.dispatching = self.dispatching - 1
  if self.dispatching == 0 then self:Compact() end
end

Event.__call = Event.Dispatch

_G.Event = Event
UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")
