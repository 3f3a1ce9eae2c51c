-- The way from start to a game server: the SDK plugin's init and account login, then the login service's login,
-- server list and server selection. Require it as "Login/LoginFlow", call LoginFlow.Start(onServer) once the
-- managers run and LoginFlow.Update(deltaTime) once per frame; onServer(host, port) runs when a server is selected.
-- A failed or unanswered step is tried again after a few seconds.

LoginFlow = LoginFlow or {}
local M = LoginFlow
local cjson = require("cjson.safe")

M.retryAfter = 5      -- seconds before a failed step is tried again
M.stepTimeout = 20    -- seconds a step may wait for its answer
M.state = "Idle"
M.history = {}
M.statusText = "login: not started"
M.clock = 0           -- seconds of frames seen by Update
M.serverPref = "ServerName"  -- preference holding the name of the server selected last

local function log(text)
  print("[Login] " .. text)
end

local function now()
  return M.clock
end

local function setState(name, detail)
  M.state = name
  M.history[#M.history + 1] = name
  M.statusText = "login: " .. name .. (detail ~= nil and detail ~= "" and (" (" .. detail .. ")") or "")
  M.since = now()
  log(M.statusText)
end

local function sdk()
  return SDKManager.Instance
end

-- The step to run again, after the pause, when this one failed.
local function fail(detail, again)
  setState("Failed", detail)
  M.retry = { at = now() + M.retryAfter, run = again }
end

local function sdkLogin()
  setState("SdkLogin")
  sdk():Nq_Login()
end

local function serviceLogin()
  setState("Login", M.account.uid)
  sdk():LoginServiceLogin(M.account.uid, M.account.token, M.account.chanId, M.account.loginType)
end

local function serverList()
  setState("ServerList")
  sdk():LoginServiceServerlist(M.session)
end

local function selectServer()
  setState("Select", M.zone .. "/" .. M.server)
  sdk():LoginServiceSelectServer(M.zone, M.server, M.session)
end

local function onSdkResult(result, request, data)
  if request == NqSDKConst.REQ_INIT and M.state == "SdkInit" then
    if result == NqSDKConst.RET_OK then sdkLogin() else fail("SDK init " .. result, function() sdk():AwakeNq() setState("SdkInit") end) end
  elseif request == NqSDKConst.REQ_LOGIN and M.state == "SdkLogin" then
    local account = result == NqSDKConst.RET_OK and cjson.decode(data or "") or nil
    if type(account) ~= "table" or account.accountid == nil then
      fail("SDK login " .. result, sdkLogin)
      return
    end
    M.account = { uid = tostring(account.accountid), token = account.token, chanId = account.chanId, loginType = account.loginType }
    serviceLogin()
  end
end

-- The server selected last time when the list still has it, else the first listed.
local function pickServer(zones)
  if type(zones) ~= "table" then return nil end
  local remembered = PlayerPrefsManager.Instance and PlayerPrefsManager.Instance:GetPlayerPrefsString(M.serverPref) or ""
  local firstZone, firstServer
  for _, zone in ipairs(zones) do
    for _, server in ipairs(type(zone.servers) == "table" and zone.servers or {}) do
      if firstServer == nil then firstZone, firstServer = zone, server end
      if remembered ~= "" and server.name == remembered then
        M.remembered = remembered
        return zone, server
      end
    end
  end
  return firstZone, firstServer
end

local steps = { [ENqLoginStep.Login] = "Login", [ENqLoginStep.GetServerList] = "ServerList", [ENqLoginStep.SelectServer] = "Select" }

local function onLoginService(ok, step, text)
  if steps[step] ~= M.state then return end
  local reply = ok and cjson.decode(text) or nil
  if step == ENqLoginStep.Login then
    if type(reply) ~= "table" or reply.token == nil then return fail("login refused", serviceLogin) end
    M.session = reply.token
    serverList()
  elseif step == ENqLoginStep.GetServerList then
    local zone, server = pickServer(type(reply) == "table" and reply.zones or nil)
    if server == nil then return fail("no server listed", serverList) end
    M.zone, M.server, M.serverName = tostring(zone.zone), tostring(server.server), server.name
    selectServer()
  else
    if type(reply) ~= "table" or reply.host == nil or reply.port == nil then return fail("selection refused", selectServer) end
    M.host, M.port = reply.host, math.tointeger(reply.port) or reply.port
    if type(M.serverName) == "string" and PlayerPrefsManager.Instance then
      PlayerPrefsManager.Instance:UpdatePlayerPrefsString(M.serverPref, M.serverName)
    end
    setState("Selected", M.host .. ":" .. tostring(M.port))
    if M.onServer ~= nil then M.onServer(M.host, M.port) end
  end
end

-- Chains to handlers the game scripts may already define.
local function hook(name, handler)
  SDKCallLua = SDKCallLua or {}
  local previous = SDKCallLua[name]
  SDKCallLua[name] = function(...)
    handler(...)
    if previous ~= nil then return previous(...) end
  end
end

function M.Start(onServer)
  M.onServer = onServer
  if not M.hooked then
    M.hooked = true
    hook("NqSDKCallback", onSdkResult)
    hook("LoginServiceCallback", onLoginService)
  end
  -- The plugin may have answered its init before the scripts ran.
  if sdk().NqSDKInited then sdkLogin() else setState("SdkInit") end
end

function M.Update(deltaTime)
  M.clock = M.clock + (deltaTime or 0)
  local t = now()
  if M.retry ~= nil then
    if t >= M.retry.at then
      local run = M.retry.run
      M.retry = nil
      run()
    end
    return
  end
  local waiting = M.state == "SdkInit" or M.state == "SdkLogin" or M.state == "Login" or M.state == "ServerList" or M.state == "Select"
  if waiting and t - (M.since or t) >= M.stepTimeout then
    local again = ({ SdkInit = sdkLogin, SdkLogin = sdkLogin, Login = serviceLogin, ServerList = serverList, Select = selectServer })[M.state]
    fail("no answer to " .. M.state, again)
  end
end

return M
