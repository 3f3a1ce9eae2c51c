-- The social screens' view over SocialView.template: five tabs drawing the Social model, an input line and
-- three action buttons whose meaning follows the tab.
require("Logic/Social")

SocialView = SocialView or {}
local V = SocialView
local S = Social

V.tabs = { "Chat", "Friends", "Club", "Ranking", "Packets" }

-- The three actions of each tab: a label and what it does with the input text ("" hides the button).
local actions = {
  Chat = { { "Send", function(t) S.SendChat(t) return true end }, { "Refresh", function() S.RefreshChat() end }, { "" } },
  Friends = { { "Add", function(t) S.AddFriend(t) return true end }, { "Remove", function(t) S.RemoveFriend(t) return true end },
              { "Refresh", function() S.RefreshFriends() end } },
  Club = { { "Set notice", function(t) S.SetNotice(t) return true end }, { "Refresh", function() S.RefreshClub() end }, { "" } },
  Ranking = { { "Refresh", function() S.RefreshRanking() end }, { "" }, { "" } },
  Packets = { { "Ask for one", function() S.AskForRedPacket() end }, { "Refresh", function() S.RefreshPackets() end }, { "" } },
}

local function lines(list, empty)
  if #list == 0 then return empty end
  return table.concat(list, "\n")
end

-- What each tab shows: a header and the list text.
local pages = {
  Chat = function(st)
    return "World chat", lines(st.chat, "(no messages yet)")
  end,
  Friends = function(st)
    local out = {}
    for _, f in ipairs(st.friends) do out[#out + 1] = f.name .. "  [" .. f.id .. "]" .. (f.online and "  online" or "") end
    if #st.applies > 0 then out[#out + 1] = "" out[#out + 1] = "asking to be friends: " .. table.concat(st.applies, ", ") end
    return "Friends (type an id to add or remove)", lines(out, "(no friends yet)")
  end,
  Club = function(st)
    local c = st.club
    if c == nil then return "Club", "(not in a club)" end
    return c.name .. "  (club " .. c.id .. ")", "Notice: " .. (c.notice ~= "" and c.notice or "-") .. "\n" .. c.desc .. "\n\nMembers:\n" .. lines(c.members, "-")
  end,
  Ranking = function(st)
    local mine = st.myRank and ("You: #" .. st.myRank.rank .. "  score " .. st.myRank.score) or "You: -"
    return "Leaderboard \"" .. S.board .. "\"", lines(st.ranks, "(empty)") .. "\n\n" .. mine
  end,
  Packets = function(st)
    local out = {}
    local r = st.received
    if r ~= nil then
      out[#out + 1] = "Received from " .. r.from .. ": " .. r.amount .. (r.left and ("  (" .. r.left .. " left)") or "")
      for _, line in ipairs(r.records) do out[#out + 1] = "  " .. line end
      out[#out + 1] = ""
    end
    out[#out + 1] = "Latest in the club:"
    out[#out + 1] = lines(st.packets, "  (none)")
    return "Red packets", table.concat(out, "\n")
  end,
}

function V.Show()
  local st = S.state
  if V.list == nil then return end
  local header, list = pages[V.tab](st)
  V.header.TextValue = header
  local log = #st.log > 0 and ("\n\n-- " .. table.concat(st.log, "\n-- ")) or ""
  V.list.TextValue = list .. log
  V.status.TextValue = st.status
  for i, a in ipairs(actions[V.tab]) do
    local b = V.actions[i]
    b.label.TextValue = a[1]
    b.object:SetActive(a[1] ~= "")
  end
end

function V.SelectTab(name)
  V.tab = name
  V.Show()
  Util.MyLog("SocialView: tab " .. name)
end

-- Runs the current tab's action i with the input text; an action that used the text clears it.
function V.Act(i)
  local a = actions[V.tab][i]
  if a == nil or a[2] == nil then return end
  if a[2](V.input.text) then V.input.text = "" end
end

-- Builds the view under parent (a UI layer) once; later calls show it again.
function V.Open(parent)
  if V.root ~= nil then
    V.root:SetActive(true)
    S.Connect()
    return V.root
  end
  local root = LoadingAssetsManager.Instance:LoadPrefabSync("Assets/AssetRes/UI/Social/SocialView.template")
  if root == nil then
    Util.LogError("SocialView: the view could not be loaded")
    return nil
  end
  if parent ~= nil then root.Transform:SetParent(parent.Transform, false) end
  V.root = root
  V.header = Util.Get(root, "Panel/Header", "Text")
  V.list = Util.Get(root, "Panel/List", "Text")
  V.status = Util.Get(root, "Status", "Text")
  V.input = Util.Get(root, "Input", "InputField")
  V.actions = {}
  for i = 1, 3 do
    local object = root.Transform:Find("Actions/Action" .. i).SceneObject
    V.actions[i] = { object = object, label = Util.Get(object, "Label", "Text") }
    Util.Get(object, nil, "Button").onClick:AddListener(function() V.Act(i) end)
  end
  for _, name in ipairs(V.tabs) do
    Util.Get(root, "Tabs/" .. name, "Button").onClick:AddListener(function() V.SelectTab(name) end)
  end
  Util.Get(root, "Close", "Button").onClick:AddListener(function() V.Close() end)
  S.onChange = function() V.Show() end
  V.tab = "Chat"
  S.Connect()
  V.Show()
  Util.MyLog("SocialView: opened")
  return root
end

function V.Close()
  if V.root ~= nil then V.root:SetActive(false) end
end

return SocialView
