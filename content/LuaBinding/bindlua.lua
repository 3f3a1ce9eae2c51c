-- Base script of the binding layer: the per-frame events the native bridge raises.
-- Scripts listen with UpdateBeat:Add(func[, self]) and remove with UpdateBeat:Remove(func[, self]). Once per frame
-- the native bridge keeps Time as Update and FixedUpdate below do and calls every listener of UpdateBeat,
-- LateUpdateBeat and FixedUpdateBeat itself, each in a protected call of its own with its own time cap; the
-- functions below do the same for a script that raises an event itself.

local traceback, xpcall, setmetatable = debug.traceback, xpcall, setmetatable

Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, funcs = {}, objs = {}, n = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
  local n = self.n + 1
  self.funcs[n], self.objs[n], self.n = func, obj or false, n
end

function Event:Remove(func, obj)
  obj = obj or false
  for i = 1, self.n do
    if self.funcs[i] == func and self.objs[i] == obj then
      self.funcs[i] = false
      self.dirty = true
      return true
    end
  end
  return false
end

function Event:Count()
  local c = 0
  for i = 1, self.n do if self.funcs[i] then c = c + 1 end end
  return c
end

local function report(err)
  Util.LogError("bindlua " .. tostring(err) .. "\n" .. traceback())
end

-- A failing listener is reported and the others still run. The handler gives nothing back, so an error
-- that comes out anyway skipped it (a memory error does): report that one without a traceback.
function Event:Call(...)
  local funcs, objs, n = self.funcs, self.objs, self.n
  for i = 1, n do
    local f = funcs[i]
    if f then
      local o = objs[i]
      local ok, err
      if o then ok, err = xpcall(f, report, o, ...) else ok, err = xpcall(f, report, ...) end
      if not ok and err ~= nil then Util.LogError("bindlua " .. tostring(err)) end
    end
  end
  if self.dirty then
    local j = 0
    for i = 1, self.n do
      if funcs[i] then j = j + 1 funcs[j], objs[j] = funcs[i], objs[i] end
    end
    for i = j + 1, self.n do funcs[i], objs[i] = nil, nil end
    self.n, self.dirty = j, false
  end
end

UpdateBeat = Event.New("Update")
LateUpdateBeat = Event.New("LateUpdate")
FixedUpdateBeat = Event.New("FixedUpdate")

Time = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, frameCount = 0 }

function Update(deltaTime, unscaledDeltaTime)
  Time.deltaTime, Time.unscaledDeltaTime = deltaTime, unscaledDeltaTime
  Time.frameCount = Time.frameCount + 1
  UpdateBeat:Call(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
  LateUpdateBeat:Call()
end

function FixedUpdate(fixedDeltaTime)
  Time.fixedDeltaTime = fixedDeltaTime
  FixedUpdateBeat:Call(fixedDeltaTime)
end
