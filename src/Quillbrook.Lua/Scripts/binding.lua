-- Lua side of the binding layer: the hook that raises errors for C# (failed bound calls, time-outs), and the
-- __newindex functions of classes with properties.
local ERR = ...
local error, rawset, tostring, sethook = error, rawset, tostring, debug.sethook

local B = {}

B.sethook = sethook

-- Every thread's hook. An error raised from it is raised while hooks are off, so a message handler that runs for it
-- could not be stopped: B.raising tells the sandbox's xpcall to run its handler after the unwinding instead. The return event comes as a failed bound function returns: the error is raised in its place
-- (level 3: the bound function's caller). The count event comes once a call ran out of time: raised at the running
-- line, at every instruction until the call is over, so no pcall can hold it back.
function B.hook(event)
  if event == "return" then
    local m = B.pending
    B.returned()
    if m ~= nil then
      B.pending = nil
      B.raising = true
      error(m, 3)
    end
    return
  end
  local why = B.expired()
  if why ~= nil then
    B.raising = true
    error(why, 2)
  end
end

function B.newindex(setters, className)
  return function(self, k, v)
    local s = setters[k]
    if s == nil then
      error("cannot set '" .. tostring(k) .. "' of " .. className .. ": no such property or field", 2)
    end
    local r, e = s(self, v)
    if r == ERR then error(e, 2) end
  end
end

-- Class tables: static properties, then instance methods (Class.Method(obj, ...)), then the base class.
function B.staticindex(getters, methods, base)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == ERR then error(e, 2) end
      return r
    end
    local m = methods[k]
    if m ~= nil or not base then return m end
    return base[k]
  end
end

function B.staticnewindex(setters)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then
      rawset(t, k, v)
      return
    end
    local r, e = s(v)
    if r == ERR then error(e, 2) end
  end
end

function B.get(t, k) return t[k] end

return B
