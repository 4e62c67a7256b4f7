-- The scripts' profiler module: counts calls and time per Lua function while started, and
-- hands the figures to the host's sample list when stopped.
local sethook, getinfo, clock = debug.sethook, debug.getinfo, os.clock

local Profiler = { stats = {}, stack = {} }

local function key(info)
  return (info.short_src or "?") .. ":" .. (info.linedefined or 0) .. " " .. (info.name or "?")
end

local function hook(ev)
  local info = getinfo(2, "Sn")
  if not info or info.what == "C" then return end
  local k = key(info)
  local stack = Profiler.stack
  if ev == "call" or ev == "tail call" then
    stack[#stack + 1] = { k, clock() }
  elseif #stack > 0 then
    local top = stack[#stack]
    stack[#stack] = nil
    local s = Profiler.stats[top[1]]
    if not s then s = { calls = 0, time = 0 } Profiler.stats[top[1]] = s end
    s.calls = s.calls + 1
    s.time = s.time + (clock() - top[2])
  end
end

function Profiler:start()
  if not sethook then error("the profiler needs the debug library: start the client with the development setting LuaToolLibraries") end
  self.stats, self.stack = {}, {}
  sethook(hook, "cr")
end

function Profiler:stop()
  if sethook then sethook() end
  for name, s in pairs(self.stats) do
    if LuaProfiler then LuaProfiler.AddSample(name, s.calls, s.time * 1000) end
  end
  self.stats, self.stack = {}, {}
end

return Profiler
