-- The game module: native code runs this chunk, then calls Game.OnInitOK().
-- The sample: a panel through the UI root, a timer counting seconds, the click sound on every press, and the
-- world (Logic/World): the hero walking where the mouse clicks among the game server's entities.
Game = Game or {}

local state = { seconds = 0, clicks = 0 }
Game.state = state

-- The package ships an empty news script that a content update replaces; so a missing one is a real fault.
local news = require("Logic/UpdateNews")
state.news = type(news) == "table" and news or nil

local function openPanel()
  if not (UIManager and UIManager.Instance and LoadingAssetsManager) then
    Util.LogWarning("Game: no UI root yet, sample panel skipped")
    return
  end
  local panel = LoadingAssetsManager.Instance:LoadPrefabSync("Assets/AssetRes/UI/Main/MainView.template")
  if panel == nil then
    Util.LogError("Game: sample panel could not be loaded")
    return
  end
  local base = UIManager.Instance.UIBaseRoot
  if base ~= nil then panel.Transform:SetParent(base.Transform, false) end
  -- no loading screen closes before this panel: adapt the layers to the screen and its safe area now
  UIManager.Instance:UpdateAdaption()
  state.panel = panel
  state.title = Util.Get(panel, "Title", "Text")
  state.net = Util.Get(panel, "Net", "Text")
  local gallery = panel.Transform:Find("Gallery")
  if gallery ~= nil then
    UIUtil.AddClick(gallery.SceneObject, function() Game.OpenGallery() end, false)
  end
  local social = panel.Transform:Find("Social")
  if social ~= nil then
    UIUtil.AddClick(social.SceneObject, function() Game.OpenSocial() end, false)
  end
  local effects = panel.Transform:Find("Effects")
  if effects ~= nil then
    state.effectsLabel = Util.Get(effects.SceneObject, "Text", "Text")
    UIUtil.AddClick(effects.SceneObject, function() Game.ToggleEffects() end, false)
  end
end

-- The social screens (chat, friends, club, ranking, red packets) over the main panel, on this run's backend.
function Game.OpenSocial()
  require("Logic/SocialView")
  return SocialView.Open(UIManager.Instance.UIPopRoot)
end

-- The UI gallery: every toolkit widget working, over the main panel (which it covers) until its Close is pressed.
function Game.OpenGallery()
  if state.gallery ~= nil then return end
  local gallery = LoadingAssetsManager.Instance:LoadPrefabSync("Assets/AssetRes/UI/Gallery/Gallery.template")
  if gallery == nil then
    Util.LogError("Game: the gallery could not be loaded")
    return
  end
  local pop = UIManager.Instance.UIPopRoot
  if pop ~= nil then gallery.Transform:SetParent(pop.Transform, false) end
  state.gallery = gallery
  local close = gallery.Transform:Find("Close")
  if close ~= nil then
    close.SceneObject:SetActive(true)
    UIUtil.AddClick(close.SceneObject, function() Game.CloseGallery() end, false)
  end
  Util.MyLog("Game: gallery opened")
end

-- Back to the main panel: the instance goes and hands back its template's use.
function Game.CloseGallery()
  if state.gallery == nil then return end
  LoadingAssetsManager.Instance:ReleaseEntity(state.gallery)
  state.gallery = nil
  Util.MyLog("Game: gallery closed")
end

-- The scene-effects sample: its own camera and ground, built far from the world, which goes on behind it while
-- it shows. The panel's button opens it and, pressed again, returns to the world.
Game.effectsScene = "Assets/AssetRes/Samples/Effects/EffectsSample.scene"
Game.effectsAt = { x = 1000, y = 0, z = 0 }

function Game.ToggleEffects()
  if state.effects ~= nil then
    state.effects:Close()
    state.effects = nil
    Util.MyLog("Game: effects sample closed")
  else
    state.effects = WorldSample.Open(Game.effectsScene, Game.effectsAt)
    if state.effects == nil then
      Util.LogError("Game: the effects sample could not be opened")
      return
    end
    Util.MyLog("Game: effects sample opened")
  end
  if state.effectsLabel ~= nil then state.effectsLabel.TextValue = state.effects and "World" or "Effects" end
end

local function showState()
  if state.title ~= nil then
    local title = state.news and state.news.title or "Main"
    state.title.TextValue = title .. "  " .. state.seconds .. " s  clicks " .. state.clicks
  end
  if state.net ~= nil and NetMonitor ~= nil and NetMonitor.connection ~= nil then
    state.net.TextValue = NetMonitor.PanelText()
  elseif state.net ~= nil and LoginFlow ~= nil then
    state.net.TextValue = LoginFlow.statusText
  end
end

-- Log in through the SDK and the login service, connect to the selected game server, then watch the link.
local function startNetMonitor()
  if not (NetworkManager and NetworkManager.Instance and SDKManager and SDKManager.Instance) then
    Util.LogWarning("Game: no network or SDK manager, game server not connected")
    return
  end
  require("Net/NetMonitor")
  require("Login/LoginFlow")
  LoginFlow.Start(function(host, port) NetMonitor.Start(host, port) end)
  state.onUpdate = function(deltaTime, unscaledDeltaTime)
    LoginFlow.Update(unscaledDeltaTime or deltaTime)
    NetMonitor.Update()
  end
  UpdateBeat:Add(state.onUpdate)
end

function Game.OnInitOK()
  Util.MyLog("Game.OnInitOK()")
  state.inited = true

  state.timer = TimerInfo.New(1, 0, function(tick)
    state.seconds = state.seconds + 1
    showState()
  end)
  TimerManager.Instance:AddTimerEvent(state.timer)

  state.onClick = function(pos)
    state.clicks = state.clicks + 1
    SoundManager.Instance:PlayOnDownSound(0)
    showState()
  end
  InputManager.onDown:AddListener(state.onClick)

  openPanel()
  -- the world first: its message handlers are in place before the monitor chains to them
  require("Logic/World")
  World.Start()
  startNetMonitor()
end

return Game
