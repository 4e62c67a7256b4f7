-- Event objects: a list of listeners (a function, or a method with its object) called in order.
-- A safe event keeps going when one listener fails and logs the error with its traceback.
local setmetatable, xpcall, traceback, tostring = setmetatable, xpcall, debug.traceback, tostring

local Event = {}
Event.__index = Event

function event(name, safe)
  return setmetatable({ name = name, safe = safe and true or false, list = {}, dirty = false, firing = 0 }, Event)
end

function Event:CreateListener(func, obj)
  return { func = func, obj = obj }
end

function Event:AddListener(listener)
  local list = self.list
  list[#list + 1] = listener
  return listener
end

function Event:Add(func, obj)
  assert(func, "event:Add needs a function")
  return self:AddListener({ func = func, obj = obj })
end

local function compact(self)
  local list, j = self.list, 1
  for i = 1, #list do
    local l = list[i]
    if not l.removed then list[j] = l j = j + 1 end
  end
  for i = #list, j, -1 do list[i] = nil end
  self.dirty = false
end

function Event:RemoveListener(listener)
  local list = self.list
  for i = 1, #list do
    if list[i] == listener and not listener.removed then
      listener.removed = true
      self.dirty = true
      break
    end
  end
  if self.firing == 0 and self.dirty then compact(self) end
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if l.func == func and l.obj == obj and not l.removed then
      l.removed = true
      self.dirty = true
      break
    end
  end
  if self.firing == 0 and self.dirty then compact(self) end
end

function Event:Count()
  local n = 0
  for _, l in ipairs(self.list) do if not l.removed then n = n + 1 end end
  return n
end

function Event:Clear()
  for _, l in ipairs(self.list) do l.removed = true end
  self.list = {}
  self.dirty = false
end

-- Listeners run in one protected call; when one fails, the error is logged and the rest run in a
-- new protected call starting after it.
local function run(self, list, from, n, ...)
  for i = from, n do
    local l = list[i]
    if not l.removed then
      self.at = i
      if l.obj ~= nil then l.func(l.obj, ...) else l.func(...) end
    end
  end
end

function Event:__call(...)
  local list = self.list
  local n = #list
  self.firing = self.firing + 1
  if self.safe then
    local from = 1
    while from <= n do
      local ok, err = xpcall(run, traceback, self, list, from, n, ...)
      if ok then break end
      print("error in event " .. tostring(self.name) .. ": " .. tostring(err))
      from = self.at + 1
    end
  else
    run(self, list, 1, n, ...)
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then compact(self) end
end

return Event
