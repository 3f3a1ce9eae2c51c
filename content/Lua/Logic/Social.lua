-- The social screens' model: chat, friends, club, ranking and red packets on the backend, through the SDK
-- manager's facade. Replies and pushes arrive as JSON texts; this module keeps what the screens show and calls
-- Social.onChange after each change. No UI here: Logic/SocialView draws it.
local cjson = require("cjson")

Social = Social or {}
local S = Social

S.appid = "demo"
S.userid = "player-1"
S.worldChat = 1          -- the demo world's public chat
S.board = "level"        -- the demo world's leaderboard
S.maxLines = 30

S.state = S.state or {
  status = "backend: not connected",
  chat = {},             -- lines "name: text", oldest first
  friends = {},          -- { id, name, online }
  applies = {},          -- ids asking to be friends
  club = nil,            -- { id, name, notice, members = { "name (post)" } }
  ranks = {},            -- lines "#n name score"
  myRank = nil,          -- { rank, score }
  packets = {},          -- lines about the club's latest red packets
  received = nil,        -- the last red packet handed to us: { rid, from, amount, records = {} }
  log = {},              -- the last few failures and notices, newest last
}
local state = S.state

local function changed(what)
  if S.onChange then S.onChange(what) end
end

local function note(text)
  state.log[#state.log + 1] = text
  if #state.log > 5 then table.remove(state.log, 1) end
  Util.MyLog("Social: " .. text)
  changed("log")
end

local function isNull(v) return v == nil or v == cjson.null end

local function str(v) return isNull(v) and "" or tostring(v) end

-- A 64-bit id arrives as a decimal text; the facade takes it as an integer.
local function id64(v) return math.tointeger(tonumber(str(v))) or 0 end

local function nameOf(attrib, fallback)
  if not isNull(attrib) and not isNull(attrib.name) and attrib.name ~= "" then return attrib.name end
  return str(fallback)
end

-- Decodes a reply envelope: its data, or nil and the failure as text.
function S.Decode(text)
  local ok, v = pcall(cjson.decode, text or "")
  if not ok or type(v) ~= "table" then return nil, "unreadable reply" end
  if v.code ~= 0 then return nil, str(v.error) .. " (code " .. str(v.code) .. ")" end
  if isNull(v.data) then return {} end
  return v.data
end

-- A reply callback: on success fn(data) and a change; on failure a note, so nothing fails silently.
local function reply(what, fn)
  return function(text)
    local data, err = S.Decode(text)
    if data == nil then
      note(what .. " failed: " .. err)
      return
    end
    fn(data)
    changed(what)
  end
end

local function sdk() return SDKManager ~= nil and SDKManager.Instance or nil end

function S.Connect()
  local m = sdk()
  if m == nil or BackendSettings == nil or BackendSettings.Url == nil then
    state.status = "backend: not available"
    changed("status")
    return false
  end
  if not S.connected then
    m:CommonServerConnect(S.appid, S.userid, BackendSettings.Token or "", BackendSettings.Url)
    S.connected = true
    -- where the backend is belongs to the log, not to the screen
    state.status = "backend: signed in as " .. S.userid
    Util.MyLog("Social: " .. S.userid .. " on the backend at " .. BackendSettings.Url)
    changed("status")
  end
  S.RefreshAll()
  return true
end

function S.Disconnect()
  local m = sdk()
  if m ~= nil and S.connected then m:CommonServerDisconnect() end
  S.connected = false
  state.status = "backend: not connected"
  changed("status")
end

-- The friend list first: the demo world takes a new user in on the user's first call, and the club and the
-- leaderboard are asked about by member id.
function S.RefreshAll()
  S.RefreshFriends(function()
    S.RefreshChat()
    S.RefreshClub()
    S.RefreshRanking()
  end)
end

-- chat

local function chatLine(msg)
  if isNull(msg) or msg.eventType ~= 5 then return nil end
  return nameOf(msg.userAttrib, msg.userid) .. ": " .. str(msg.text)
end

local function addChatLine(line)
  state.chat[#state.chat + 1] = line
  while #state.chat > S.maxLines do table.remove(state.chat, 1) end
end

function S.RefreshChat()
  sdk():GetChatHistoryAsync(S.worldChat, 0, false, 20, reply("chat", function(data)
    state.chat = {}
    for _, msg in ipairs(isNull(data.msgs) and {} or data.msgs) do
      local line = chatLine(msg)
      if line then addChatLine(line) end
    end
  end))
end

-- Our own message comes back as a push, like everyone else's.
function S.SendChat(text)
  if text == nil or text == "" then return end
  sdk():SendChat(S.worldChat, text, "", reply("send", function() end))
end

-- The demo world's characters hand out a red packet to whoever asks for one in the chat.
function S.AskForRedPacket() S.SendChat("May I have a red packet, please?") end

-- friends

function S.RefreshFriends(after)
  sdk():GetFriendListV2Async(1, 50, reply("friends", function(data)
    state.friends = {}
    for _, f in ipairs(isNull(data.friends) and {} or data.friends) do
      state.friends[#state.friends + 1] = { id = str(f.friendid), name = nameOf(f.attrib, f.nickname ~= "" and f.nickname or f.friendid), online = f.online == true }
    end
    if after then after() end
  end))
  sdk():GetApplyListAsync(reply("applies", function(data)
    state.applies = {}
    for _, a in ipairs(isNull(data.applys) and {} or data.applys) do state.applies[#state.applies + 1] = str(a.friendid) end
  end))
end

function S.AddFriend(id)
  if id == nil or id == "" then return end
  sdk():AddFriendAsync(id, reply("add friend", function() note("added friend " .. id) S.RefreshFriends() end))
end

function S.RemoveFriend(id)
  if id == nil or id == "" then return end
  sdk():DeleteFriendAsync(id, false, reply("remove friend", function() note("removed friend " .. id) S.RefreshFriends() end))
end

-- club

local posts = { [0] = "member", [1] = "director", [2] = "vice president", [3] = "president" }

function S.RefreshClub()
  sdk():GetClubMemberAsync(S.userid, reply("club member", function(data)
    local id = tonumber(str(data.id)) or 0
    if id <= 0 then
      state.club = nil
      return
    end
    sdk():GetClubAsync(id, reply("club", function(d)
      local c = d.club
      if isNull(c) then state.club = nil return end
      local members = {}
      for _, m in ipairs(isNull(c.memberList) and {} or c.memberList) do
        members[#members + 1] = nameOf(m.attrib, m.userid) .. " (" .. (posts[m.post] or tostring(m.post)) .. ")"
      end
      state.club = { id = c.id, name = str(c.name), desc = str(c.desc), notice = str(c.notice), members = members }
      S.RefreshPackets()
    end))
  end))
end

function S.SetNotice(text)
  if text == nil then return end
  sdk():UpdateClubAsync("", "", text, 0, 0, false, reply("notice", function() S.RefreshClub() end))
end

-- ranking

function S.RefreshRanking()
  sdk():QueryRankAsync(S.board, 1, 10, true, reply("ranking", function(data)
    state.ranks = {}
    for i, r in ipairs(isNull(data.members) and {} or data.members) do
      state.ranks[#state.ranks + 1] = "#" .. i .. "  " .. nameOf(r.attrib, r.member) .. "  " .. str(r.score)
    end
    state.myRank = { rank = data.member_rank or 0, score = str(data.member_score) }
  end), false, S.userid, "", false)
end

-- red packets

function S.RefreshPackets()
  if state.club == nil then return end
  sdk():LatestRedPacketAsync(5, "club:" .. state.club.id, reply("packets", function(data)
    state.packets = {}
    for _, p in ipairs(isNull(data.packets) and {} or data.packets) do
      state.packets[#state.packets + 1] = "from " .. str(p.sender) .. ": " .. str(p.remainAmount) .. "/" .. str(p.amount)
        .. " left, " .. str(p.remainNum) .. "/" .. str(p.num) .. " shares"
    end
  end))
end

function S.ShowReceived(rid)
  sdk():GetRecvRecordPageAsync(rid, 1, 10, reply("packet records", function(data)
    if state.received == nil then return end
    state.received.records = {}
    for _, r in ipairs(isNull(data.records) and {} or data.records) do
      state.received.records[#state.received.records + 1] = nameOf(r.attrib, r.receiver) .. " took " .. str(r.amount)
    end
  end))
end

-- pushes: the fixed call-outs of the backend's events

SDKCallLua = SDKCallLua or {}

function SDKCallLua.ChatMessageRet(text)
  local ok, e = pcall(cjson.decode, text or "")
  if not ok or type(e) ~= "table" or id64(e.sid) ~= S.worldChat then return end
  local line = chatLine(e.msg)
  if line == nil then return end
  addChatLine(line)
  Util.MyLog("Social: chat " .. line)
  changed("chat")
end

function SDKCallLua.SystemLegionRedPacketRet(text)
  local ok, e = pcall(cjson.decode, text or "")
  if not ok or type(e) ~= "table" then return end
  local rid = id64(e.rid)
  state.received = { rid = rid, from = str(e.senderName ~= nil and e.senderName or e.sender), amount = tonumber(str(e.amount)) or 0, records = {} }
  note("red packet from " .. state.received.from .. ": you received " .. state.received.amount)
  sdk():GetRedPacketAsync(rid, reply("packet", function(data)
    if state.received ~= nil and not isNull(data.packet) then state.received.left = str(data.packet.remainAmount) end
  end))
  S.ShowReceived(rid)
  S.RefreshPackets()
end

function SDKCallLua.ClubInfoRet(text)
  local ok, e = pcall(cjson.decode, text or "")
  if ok and type(e) == "table" and not isNull(e.event) and e.event.type == 36 then note("club notice changed") end
  S.RefreshClub()
end

function SDKCallLua.SystemNoticeMessageRet(text) note("notice: " .. str(text)) end

return Social
