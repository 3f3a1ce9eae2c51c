-- Test script: defines every call-out and by-name function native code calls, and records the arguments.
Recorder = { calls = {} }

local function record(name)
  return function(...)
    local args = table.pack(...)
    args.name = name
    Recorder.calls[#Recorder.calls + 1] = args
  end
end

MessageManager = { OnLuaMessage = record("MessageManager.OnLuaMessage") }
MessageAOIManager = {
  DestroyEntities = record("MessageAOIManager.DestroyEntities"),
  CreateEntities = record("MessageAOIManager.CreateEntities"),
  EntityMove = record("MessageAOIManager.EntityMove"),
  EntityStopMove = record("MessageAOIManager.EntityStopMove"),
  EntitySetPosition = record("MessageAOIManager.EntitySetPosition"),
}
SDKCallLua = {
  LoginServiceCallback = record("SDKCallLua.LoginServiceCallback"),
  NqSDKCallback = record("SDKCallLua.NqSDKCallback"),
  ChatMessageRet = record("SDKCallLua.ChatMessageRet"),
  SystemNoticeMessageRet = record("SDKCallLua.SystemNoticeMessageRet"),
  ClubInfoRet = record("SDKCallLua.ClubInfoRet"),
  SystemLegionMessageRet = record("SDKCallLua.SystemLegionMessageRet"),
  SystemLegionRedPacketRet = record("SDKCallLua.SystemLegionRedPacketRet"),
  SystemLegionOccupyRet = record("SDKCallLua.SystemLegionOccupyRet"),
}
EngineCallLua = { OnApplicationPause = record("EngineCallLua.OnApplicationPause") }
Game = Game or {}
Game.SetCSTable = record("Game.SetCSTable")
Game.OnInitOK = record("Game.OnInitOK")

-- Lua strings as hex, so tests compare byte payloads exactly.
function Recorder.Hex(s)
  return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end))
end

function Recorder.Reset()
  Recorder.calls = {}
end
