-- The widgets sample: fills the list with 1,000 items of two templates and writes what the button, toggle,
-- slider, input field and link report into the status label and the console. Run by the scene's LuaSceneScript
-- with the canvas object.
return function(canvas)
  local status = Util.Get(canvas, "Status", "Text")
  local function show(text)
    status.TextValue = text
    Util.MyLog("WidgetsSample: " .. text)
  end

  local clicks = 0
  Util.Get(canvas, "Button", "Button").onClick:AddListener(function()
    clicks = clicks + 1
    show("button clicked " .. clicks)
  end)
  Util.Get(canvas, "Toggle", "Toggle").onValueChanged:AddListener(function(on) show("toggle " .. (on and "on" or "off")) end)
  Util.Get(canvas, "Slider", "Slider").onValueChanged:AddListener(function(v) show(string.format("slider %.2f", v)) end)
  local input = Util.Get(canvas, "InputField", "InputField")
  input.onValueChanged:AddListener(function(t) show("typing: " .. t) end)
  input.onEndEdit:AddListener(function(t) show("entered: " .. t) end)
  local link = Util.Get(canvas, "Link", "TextSelectorEx")
  link.onPointerClick = function(id) show("link " .. id) end
  link.onEmptyLinkClick = function() show("no link there") end

  local list = Util.Get(canvas, "List", "UIRichMultiScroller")
  local row, header = Util.Find(canvas, "RowTemplate"), Util.Find(canvas, "HeaderTemplate")
  local count = 1000
  local sizes, prefabs = {}, {}
  for i = 1, count do
    local isHeader = (i - 1) % 10 == 0
    sizes[i] = isHeader and 40 or 80
    prefabs[i] = isHeader and header or row
  end
  list.OnPull = function(side) show("pulled " .. side) end
  list:SetData(sizes, 700, prefabs, function(item, index)
    local label = Util.Get(item, "Label", "Text")
    if label == nil then return end
    label.TextValue = index % 10 == 0 and ("Section " .. index // 10) or ("Item " .. index)
    local b = Util.Get(item, nil, "Button")
    if b ~= nil then
      b.onClick:RemoveAllListeners()
      b.onClick:AddListener(function() show("item " .. index .. " clicked") end)
    end
  end)

  -- a console line each time another item becomes the first one shown, not one per frame of motion
  local firstShown = 0
  list.scrollRect.onValueChanged:AddListener(function()
    local first = 0
    while first < count and not list:isDataVisible(first) do first = first + 1 end
    if first == count or first == firstShown then return end
    firstShown = first
    Util.MyLog("WidgetsSample: list scrolled to item " .. first)
  end)
end
