-- Head-up titles of the world sample: every entity gets a name in Latin and Chinese, a level, a hit-point bar and
-- buff icons; the hero also shows magic and energy. Every so often an entity is hit and a number flies from it.
-- World.lua calls WorldHud.Attach when a body has loaded and WorldHud.Detach when the entity goes.
WorldHud = WorldHud or {}
local H = WorldHud

H.titleOffset = 2.6      -- world units above the entity's feet: the top of the head is at 2.43
H.hitInterval = 0.7      -- seconds between two hits
H.entries = {}           -- proxy id -> { hud, hp, max, shield, shieldMax }
H.order = {}             -- proxy ids in attach order, for picking a target
H.hits = 0

local NAMES = {
  { "Aria", "艾莉亚" }, { "Borin", "博林" }, { "Cyra", "赛拉" }, { "Doran", "多兰" }, { "Elwin", "埃尔文" },
  { "Faye", "菲伊" }, { "Garrick", "加里克" }, { "Hana", "花" }, { "Ivo", "伊沃" }, { "Jun", "俊" },
}
local LEVEL = "[2#255230102]"   -- the level's colour in a name line
local BUFFS = { "buff_atk", "buff_def", "buff_speed", "buff_poison", "buff_stun" }
-- number kinds a hit shows, with the share of the damage each deals
local HITS = {
  { HUDNumberRenderType.HUD_SHOW_BeHurt, 1 }, { HUDNumberRenderType.HUD_SHOW_PuShang, 1 },
  { HUDNumberRenderType.HUD_SHOW_ZhiMing, 2.5 }, { HUDNumberRenderType.HUD_SHOW_HuiXin, 1.8 },
  { HUDNumberRenderType.HUD_SHOW_ShanBi, 0 }, { HUDNumberRenderType.HUD_SHOW_GeDang, 0.3 },
}

-- A small seeded generator, so a run shows the same titles and hits each time.
local seed = 20240521
local function rand(n)
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed % n + 1
end

local function hpType(isHero) return isHero and HUDTitleType.BloodGreen or HUDTitleType.BloodRed end

function H.Attach(id, entity, isHero)
  if entity == nil or H.entries[id] then return end
  local hud = entity:GetHUDComp(isHero, H.titleOffset)
  if hud == nil then return end
  local name = NAMES[(id - 1) % #NAMES + 1]
  local e = { hud = hud, isHero = isHero, max = 600 + rand(8) * 50, shieldMax = isHero and 200 or (rand(2) == 1 and 150 or 0) }
  e.hp, e.shield = e.max, e.shieldMax
  -- Blocks stack upwards in call order: the bars, the name line with the level in gold, one row of buffs. Short
  -- stacks, so that the titles of neighbours overlap less.
  local level = isHero and 30 or 10 + rand(20)
  hud:ShowHpBar(hpType(isHero), e.hp, e.max, e.shield, e.shieldMax)
  if isHero then
    hud:ShowMagicBar(80, 100)
    hud:ShowEnergyBar(3, 5)
    hud:ShowText(HUDTitleType.PlayerName, LEVEL .. "Lv." .. level .. "[0#] " .. name[1] .. " [2#120220255]" .. name[2] .. "[0#]", 0)
  else
    hud:ShowText(HUDTitleType.MonsterName, LEVEL .. "Lv." .. level .. "[0#] " .. name[1] .. " " .. name[2], 0)
  end
  local buffs = {}
  for i = 1, rand(isHero and 4 or 3) do buffs[i] = BUFFS[(id + i) % #BUFFS + 1] end
  hud:ShowBuffIcons(buffs)
  H.entries[id] = e
  H.order[#H.order + 1] = id
end

function H.Detach(id)
  if not H.entries[id] then return end
  H.entries[id] = nil
  for i = #H.order, 1, -1 do
    if H.order[i] == id then table.remove(H.order, i) end
  end
end

-- One hit on a target: its bar drops and a number flies; a fallen target comes back whole with a healing number.
function H.Hit(id)
  local e = H.entries[id]
  if e == nil then return end
  local kind = HITS[rand(#HITS)]
  local damage = math.floor((20 + rand(60)) * kind[2])
  local fromShield = math.min(e.shield, damage)
  e.shield = e.shield - fromShield
  e.hp = e.hp - (damage - fromShield)
  e.hud:ShowFlyWords(kind[1], damage, 0)
  if e.hp <= 0 then
    e.hp, e.shield = e.max, e.shieldMax
    e.hud:ShowFlyWords(HUDNumberRenderType.HUD_SHOW_BeCure, e.max, 0)
  end
  e.hud:UpdateHpBar(hpType(e.isHero), e.hp, e.max, e.shield, e.shieldMax)
  H.hits = H.hits + 1
end

function H.Start()
  if H.timer then return end
  H.timer = TimerInfo.New(H.hitInterval, 0, function(tick)
    if #H.order > 0 then H.Hit(H.order[rand(#H.order)]) end
  end)
  TimerManager.Instance:AddTimerEvent(H.timer)
end

return WorldHud
