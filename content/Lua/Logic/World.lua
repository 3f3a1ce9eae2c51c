-- The world sample: a ground with obstacles, the hero walking where the mouse clicks (attacking the entity
-- clicked on), and the game server's entities created, moved, stopped, dashed, hurt, killed and removed from its
-- area-of-interest and script messages.
-- Require it as "Logic/World" and call World.Start() once the managers run.
World = World or {}
local W = World
local cjson = require("cjson")

W.sceneName = "World"
-- Roots of the world scene: the camera rig (found at "CameraManager/MainCamera/CameraObj") and the environment
-- whose "model" and "Scene" children the scene loader fills.
W.rootKeys = { "Assets/AssetRes/Prefabs/World/CameraManager.template", "Assets/AssetRes/Prefabs/World/Enverenment.template" }
W.heroRes = "Assets/AssetRes/Prefabs/Bodies/Hero.template"
W.walkerRes = "Assets/AssetRes/Prefabs/Bodies/Walker.template"
W.heroId = 1
W.heroSpeed = 6
W.dashOpcode = 9001
W.comps = {}        -- proxy id -> the entity's component array (1 effect ... 7 local movement)
W.counts = { created = 0, removed = 0, moves = 0, stops = 0, dashes = 0, clicks = 0, attacks = 0, hurts = 0, deaths = 0 }
-- Fights: the hero attacks the entity clicked on (script request), the server answers with hurts and deaths.
W.attackOpcode, W.hurtOpcode, W.deathOpcode = 9010, 9011, 9012
W.fx = "Assets/AssetRes/Prefabs/Effects/"
W.heroWeapon = "Weapons/spear"
W.dissolveMask = "Assets/AssetRes/Texture/Dissolve/DissolveMask.png"
W.nextShot = 900001

local EFFECT, ANIM, PROJECTILE = 1, 2, 5
local MOVE_REPORT, REMOTE = 7, 3  -- slots of the component array

local function log(text) print("[World] " .. text) end

local function registry() return EntityBehaviorManager.Instance end

local function decodeInfo(bytes)
  local ok, info = pcall(cjson.decode, bytes)
  if ok and type(info) == "table" then return info end
  return {}
end

local function onBody(id)
  return function(comps)
    W.comps[id] = comps
    if WorldHud then WorldHud.Attach(id, registry():GetEntityByProxyId(id), false) end
  end
end

function W.CreateEntities(ids, xs, ys, zs, orientations, infos, sceneId)
  local m = registry()
  for i = 1, #ids do
    local info = decodeInfo(infos[i])
    local kind = tonumber(info.type) or 3
    m:CreateEntity(sceneId, "ent-" .. ids[i], ids[i], W.walkerRes, xs[i], ys[i], zs[i], orientations[i], false, 1, kind, 0, 0.5, onBody(ids[i]))
    W.counts.created = W.counts.created + 1
  end
end

function W.DestroyEntities(ids, sceneId)
  local m = registry()
  for i = 1, #ids do
    m:RecyleEntity(ids[i])
    W.comps[ids[i]] = nil
    if WorldHud then WorldHud.Detach(ids[i]) end
    W.counts.removed = W.counts.removed + 1
  end
end

local function remote(id)
  local comps = W.comps[id]
  return comps and comps[REMOTE]
end

function W.EntityMove(sceneId, id, x, y, z, speed, rotation, delayTime)
  local c = remote(id)
  if c then c:Moveto(x, y, z, speed, rotation, delayTime) end
  W.counts.moves = W.counts.moves + 1
end

function W.EntityStopMove(sceneId, id, x, y, z, rotation)
  local c = remote(id)
  if c then c:StopAt(x, y, z, rotation) end
  W.counts.stops = W.counts.stops + 1
end

function W.EntitySetPosition(sceneId, id, x, y, z)
  local c = remote(id)
  if c then c:SetPosition(x, y, z) end
end

local function slot(id, index)
  local comps = W.comps[id]
  return comps and comps[index]
end

-- Hurt: the hurt clip and sparks on the body. Death: the death clip, a ring on the ground and the dissolve.
local function onHurt(d)
  local id = tonumber(d.id)
  local anim, fx = slot(id, ANIM), slot(id, EFFECT)
  if anim then anim:PlayAnimation("hurt1", 0, true, nil, false) end
  if fx then fx:AddEffect(W.fx .. "Sparks.template", "Attach", 1, { x = 0, y = 1.2, z = -0.1 }, { x = 1, y = 1, z = 1 }, false, 1, false, nil) end
  -- The title's number tells the damage the server dealt.
  local title = WorldHud and WorldHud.entries and WorldHud.entries[id]
  if title and title.hud and tonumber(d.damage) then title.hud:ShowFlyWords(HUDNumberRenderType.HUD_SHOW_BeHurt, tonumber(d.damage), 0) end
  W.counts.hurts = W.counts.hurts + 1
end

local function onDeath(d)
  local id = tonumber(d.id)
  local anim, fx = slot(id, ANIM), slot(id, EFFECT)
  if anim then anim:PlayAnimation("dead", 0, true, nil, false) end
  if fx then
    fx:AddEffect(W.fx .. "Ring.template", "", 3, { x = 0, y = 0.1, z = -0.1 }, { x = 1, y = 1, z = 1 }, true, 1, false, nil)
    fx:CastEffect("TwDissolveEffect", nil, W.dissolveMask)
  end
  W.counts.deaths = W.counts.deaths + 1
end

function W.OnLuaMessage(opcode, body)
  if opcode == W.hurtOpcode then return onHurt(decodeInfo(body)) end
  if opcode == W.deathOpcode then return onDeath(decodeInfo(body)) end
  if opcode ~= W.dashOpcode then return end
  -- A dash: the entity reaches the end point within the stop time.
  local d = decodeInfo(body)
  local c = remote(tonumber(d.id))
  if c then c:StopAt(d.x or 0, d.y or 0, d.z or 0, 0) end
  W.counts.dashes = W.counts.dashes + 1
end

-- The hero swings at the target, an arrow flies to it, and the server is told.
function W.Attack(targetId)
  local m = registry()
  local hero, target = W.hero, m:GetEntityByProxyId(targetId)
  local anim = slot(W.heroId, ANIM)
  if hero == nil or target == nil or anim == nil or targetId == W.heroId then return false end
  anim:PlayAnimation("att1", 0, true, nil, false)
  local from = { x = hero:GetEntityPosX(), y = hero:GetEntityPosY() + 1.2, z = hero:GetEntityPosZ() }
  local to = { x = target:GetEntityPosX(), y = target:GetEntityPosY() + 1.0, z = target:GetEntityPosZ() }
  local shot = W.nextShot
  W.nextShot = shot + 1
  m:CreateEntity(1, "shot-" .. shot, shot, W.fx .. "Arrow.template", from.x, from.y, from.z, 0, false, 1, 7, 0, 0, function(comps)
    comps[PROJECTILE]:LineToPos(from, to, 14, function() m:RecyleEntity(shot) end)
  end)
  local c = NetMonitor and NetMonitor.connection
  if c then c:RunLuaRequest(W.attackOpcode, cjson.encode({ target = targetId }), 0) end
  W.counts.attacks = W.counts.attacks + 1
  return true
end

-- The hero is the client's own entity: moved here and reported to the server.
local function createHero()
  local m = registry()
  W.hero = m:CreateEntity(1, "hero", W.heroId, W.heroRes, 0, 0, -6, 0, false, 1, 35, 0, 0, function(comps)
    W.comps[W.heroId] = comps
    local hero = W.hero
    hero.isControlable = true
    hero.isSyncable = true
    comps[MOVE_REPORT].speed = W.heroSpeed
    hero:UpdateSkeletonSkin("default", W.heroWeapon)
    if CameraManager.Instance then CameraManager.Instance.LookAtTarget = hero.Transform end
    if WorldHud then WorldHud.Attach(W.heroId, hero, true) end
    log("hero ready")
  end)
end

function W.MoveHeroTo(x, y, z)
  local comps = W.comps[W.heroId]
  if not comps then return false end
  comps[MOVE_REPORT]:Moveto({ x = x, y = y, z = z }, 0.1, nil)
  return true
end

local function onClick(pos)
  W.counts.clicks = W.counts.clicks + 1
  local target = WorldInput.PickEntity(pos.x, pos.y)
  if target and W.Attack(target) then return end
  local p = WorldInput.PickGround(pos.x, pos.y)
  if p then W.MoveHeroTo(p.x, p.y, p.z) end
end

-- Handlers other scripts (the network monitor) chain to.
local function installHandlers()
  MessageAOIManager = MessageAOIManager or {}
  MessageAOIManager.CreateEntities = W.CreateEntities
  MessageAOIManager.DestroyEntities = W.DestroyEntities
  MessageAOIManager.EntityMove = W.EntityMove
  MessageAOIManager.EntityStopMove = W.EntityStopMove
  MessageAOIManager.EntitySetPosition = W.EntitySetPosition
  MessageManager = MessageManager or {}
  MessageManager.OnLuaMessage = W.OnLuaMessage
  AOIManager = AOIManager or {}
  AOIManager.DestroyEntity = function(id, sceneId) W.comps[id] = nil end
  AOIManager.RecyleEntity = function(id, sceneId) W.comps[id] = nil end
end

function W.Start()
  if W.started then return end
  W.started = true
  installHandlers()
  require("Logic/WorldHud")
  WorldHud.Start()
  W.roots = {}
  for _, key in ipairs(W.rootKeys) do
    local root = LoadingAssetsManager.Instance:LoadPrefabSync(key)
    if root == nil then
      Util.LogError("World: " .. key .. " could not be loaded")
      return
    end
    W.roots[#W.roots + 1] = root
  end
  Util.LoadSceneObject(W.sceneName, function()
    W.loaded = true
    createHero()
    W.onClick = onClick
    InputManager.onDownScene:AddListener(W.onClick)
    log("scene loaded")
  end)
end

return World
