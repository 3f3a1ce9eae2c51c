-- Connects to the game server after start, shows the connection state and the server clock, and logs the
-- area-of-interest messages it receives: every creation and removal, and the first message of each other kind
-- for each entity (the rest are counted, so a steady world writes no log lines); a lost link is connected again
-- after a pause. Require it as "Net/NetMonitor", call NetMonitor.Start() once the scripts run (host and port
-- default to the executable's game server), and NetMonitor.Update() once per frame.

NetMonitor = NetMonitor or {}
local M = NetMonitor

M.host = M.host or (NetSettings and NetSettings.GameServerHost) or "127.0.0.1"
M.port = M.port or (NetSettings and NetSettings.GameServerPort) or 7100
M.timeout = 5
M.state = "Unknown"
M.statusText = "game server: not connected"
M.reportEvery = 5          -- seconds between checks for a clock line; one is logged when the link or the view changed
M.counts = { create = 0, destroy = 0, move = 0, stop = 0, setpos = 0, lua = 0 }
M.known = {}
M.logged = {}              -- proxy id (or "script") -> the kinds of message logged for it since its creation
M.history = {}
M.reconnectAfter = 2       -- seconds after a lost link before connecting again (the client never does it itself)
M.drops = 0

local function log(text)
  print("[Net] " .. text)
end

-- True the first time a kind of message comes for an entity (or a script opcode): only that one is logged.
local function first(id, kind)
  local seen = M.logged[id]
  if seen == nil then
    seen = {}
    M.logged[id] = seen
  end
  if seen[kind] then return false end
  seen[kind] = true
  return true
end

local function now()
  return os.time()
end

local connect
local lost = { Failed = true, Error = true, ServerClose = true, HeartDeath = true }

-- The server's view went with the link: its entities leave the world as if it had removed them, and the
-- next connection's area-of-interest messages bring them back.
local function forgetEntities()
  for id, sceneId in pairs(M.known) do
    if MessageAOIManager.DestroyEntities ~= nil then MessageAOIManager.DestroyEntities({ id }, sceneId) end
  end
end

local function setState(name, message)
  if lost[name] then
    M.drops = M.drops + 1
    M.reconnectAt = now() + M.reconnectAfter
    forgetEntities()
  elseif name == "Success" then
    M.reconnectAt = nil
  end
  M.state = name
  M.history[#M.history + 1] = name
  M.statusText = "game server: " .. name .. (message ~= nil and message ~= "" and (" (" .. message .. ")") or "")
  M.stateText = M.statusText
  M.unanswered = false
  log(M.statusText)
end

-- Connected but the pings go unanswered (the server may not read our frames): say so instead of "Success".
local function checkAnswers()
  local silent = M.state == "Success" and HeartBeat ~= nil and HeartBeat.IsUnanswered
  if silent then
    M.statusText = string.format("game server: connected, but no answer to pings for %d s", HeartBeat.receiveHeartIntervalTime // 1000)
    if not M.unanswered then log(M.statusText .. " (does the server use this client's scramble key?)") end
  elseif M.unanswered then
    M.statusText = M.stateText
    log(M.statusText .. ": answers again")
  end
  M.unanswered = silent
end

-- Chains to a handler the game scripts may already define, so the monitor only watches.
local function wrap(tableName, fnName, watcher)
  local t = _G[tableName]
  if t == nil then
    t = {}
    _G[tableName] = t
  end
  local previous = t[fnName]
  t[fnName] = function(...)
    watcher(...)
    if previous ~= nil then return previous(...) end
  end
end

local function hex(bytes)
  return (string.gsub(bytes, ".", function(c) return string.format("%02x", string.byte(c)) end))
end

function M.InstallWatchers()
  if M.watching then return end
  M.watching = true
  wrap("MessageAOIManager", "CreateEntities", function(ids, xs, ys, zs, orientations, infos, sceneId)
    for i = 1, #ids do
      M.known[ids[i]] = sceneId
      M.logged[ids[i]] = nil
      M.counts.create = M.counts.create + 1
      log(string.format("create scene=%d id=%d at (%.2f, %.2f, %.2f) facing %.1f info=%s",
        sceneId, ids[i], xs[i], ys[i], zs[i], orientations[i], infos[i]))
    end
  end)
  wrap("MessageAOIManager", "DestroyEntities", function(ids, sceneId)
    for i = 1, #ids do
      M.known[ids[i]] = nil
      M.logged[ids[i]] = nil
      M.counts.destroy = M.counts.destroy + 1
      log(string.format("destroy scene=%d id=%d", sceneId, ids[i]))
    end
  end)
  wrap("MessageAOIManager", "EntityMove", function(sceneId, id, x, y, z, speed, rotation, delayTime)
    M.counts.move = M.counts.move + 1
    if first(id, "move") then log(string.format("move scene=%d id=%d to (%.2f, %.2f, %.2f) speed=%.0f rot=%.1f offset=%dms",
      sceneId, id, x, y, z, speed, rotation, delayTime)) end
  end)
  wrap("MessageAOIManager", "EntityStopMove", function(sceneId, id, x, y, z, rotation)
    M.counts.stop = M.counts.stop + 1
    if first(id, "stop") then
      log(string.format("stop scene=%d id=%d at (%.2f, %.2f, %.2f) rot=%.1f", sceneId, id, x, y, z, rotation))
    end
  end)
  wrap("MessageAOIManager", "EntitySetPosition", function(sceneId, id, x, y, z)
    M.counts.setpos = M.counts.setpos + 1
    if first(id, "setpos") then log(string.format("set position scene=%d id=%d (%.2f, %.2f, %.2f)", sceneId, id, x, y, z)) end
  end)
  wrap("MessageManager", "OnLuaMessage", function(opcode, body)
    M.counts.lua = M.counts.lua + 1
    if first("script", opcode) then log(string.format("script message %d (%d bytes: %s)", opcode, #body, hex(body))) end
  end)
end

function M.Start(host, port)
  M.host = host or M.host
  M.port = port or M.port
  M.InstallWatchers()
  M.connection = NetworkManager.Instance:CreateConnection()
  connect()
end

connect = function()
  M.reconnectAt = nil
  setState("Connecting", M.host .. ":" .. tostring(M.port))
  M.connection:Connect(M.host, M.port, M.timeout,
    function(msg)
      setState("Success", msg)
      -- A first script message; the local server echoes it.
      M.connection:RunLuaRequest(1, "hello", 0)
    end,
    function(msg) setState("Failed", msg) end,
    function(msg) setState("Error", msg) end,
    function(msg) setState("Close", msg) end,
    function(msg) setState("HeartDeath", msg) end,
    function(msg) setState("ServerClose", msg) end)
  M.lastReport = now()
end

-- What the main panel shows: the link in a player's words. The raw server clock and the round trip stay in
-- ServerClockText and the periodic log line, and the Dev build's overlay shows the round trip; a figure that
-- changes on the panel would rebuild its label's mesh at every heartbeat.
function M.PanelText()
  if M.connection ~= nil and M.state == "Success" and not M.unanswered then return "game server: connected" end
  return M.statusText
end

function M.ServerClockText()
  local c = M.connection
  if c == nil or M.state ~= "Success" or M.unanswered then return "server clock: -" end
  return string.format("server clock: %d ms (offset %d ms, round trip %d ms)", c.ServerTimestamp, c.delayTime, HeartBeat.delayTimestamp)
end

function M.Update()
  if M.connection == nil then return end
  checkAnswers()
  local t = now()
  if M.reconnectAt ~= nil and t >= M.reconnectAt then connect() end
  if t - (M.lastReport or t) >= M.reportEvery then
    M.lastReport = t
    local visible = 0
    for _ in pairs(M.known) do visible = visible + 1 end
    if M.statusText ~= M.reportedStatus or visible ~= M.reportedVisible then
      M.reportedStatus, M.reportedVisible = M.statusText, visible
      log(M.statusText .. "; " .. M.ServerClockText() .. "; entities in view: " .. visible)
    end
  end
end

function M.Stop()
  M.reconnectAt = nil
  if M.connection ~= nil then M.connection:Close() end
  setState("Close", "by the scripts")
end

return M
