-- The UI screen, opened from the first screen by its button or the key U: buttons of each kind,
-- a toggle, a slider and an input field whose values it shows, a recycling grid of 200 items in 20
-- cells inside a pager, a circular menu, a guide step whose shield lets one button through its hole,
-- a Lua table that logs its component's events, a language button that switches a table's texts
-- (content/Resources/uidemoLanguage.txt, Chinese and English columns), a translate button that asks
-- the translation service (the run command starts its stand-in), panels that move, scale, fade and
-- shake, and a gray button that turns the table's panel gray and back. Every answer is also a
-- "[界面]" log line.
local UIDemo = {}

local ITEMS = 200
local canvas, screen, values, heard, gridLine
local state = { toggle = false, slider = 0, input = "" }

local function log(text) print("[界面] " .. text) end

local function child(path) return screen.Transform:Find(path).SceneObject end
local function textOf(path) return child(path):GetComponent(TextGraphic) end

local function showValues()
  values.Text = string.format("开关 %s · 滑块 %.2f · 输入 %s", state.toggle and "on" or "off", state.slider, state.input)
end

local function hear(what)
  heard.Text = "听到 heard: " .. what
  log("click " .. what)
end

-- The table behind the LuaTableBehaviour: each event of its component is logged.
local panelTable = {}
for _, event in ipairs({ "Start", "OnEnable", "OnDisable", "OnDestroy" }) do
  panelTable[event] = function() log("table " .. event) end
end

local function bindGrid()
  local grid = child("Pager/Pages/GridPage/Grid"):GetComponent(InfinityGridLayoutGroup)
  grid.updateChildrenCallback = function(index, cell)
    cell:Find("Label").SceneObject:GetComponent(TextGraphic).Text = "项 " .. (index + 1)
  end
  grid:SetRowChangeHandler(function(rows)
    gridLine.Text = string.format("网格 grid: 第 %d 行起 · %d items in 20 cells", rows + 1, ITEMS)
    log("grid rows past " .. rows)
  end)
  grid:SetAmount(ITEMS)
end

local function startGuide()
  local guide = child("Guide")
  -- Outside the hole the shield takes the tap; of what lies beneath it, only the ringed button may have it.
  local shield = guide:GetComponent(EventShieldFilter)
  shield:ClearListener()
  shield:AddListener(function(go) return go.Name == "Plain" end)
  guide:SetActive(true)
  log("guide shows: only Button answers")
end

-- The language table's rows carry LocalisationComp: each asks the search function below for its
-- id's text, again at every language change. LocalisationManager keeps no current language; this does.
local LANGUAGES = { "Text_zh", "Text_en" }
local language = 1
local loc

local function bindLanguage()
  if loc ~= nil then return end
  loc = LuaHelper.GetLocalizationMgr()
  loc:SetStringDic(BuiltInResources.Load("uidemoLanguage", TextAsset).Text)
  loc:SetSearchFunc(function(id) return loc:GetText(id, LANGUAGES[language]) or id end)
end

local function switchLanguage()
  language = language == 1 and 2 or 1
  loc:SetLanguageType(language)
  log("language " .. LANGUAGES[language] .. ": " .. textOf("Table/Row0").Text)
end

local function translate()
  local source = state.input ~= "" and state.input or "潮汐"
  local answer = textOf("Answer")
  answer.Text = "翻译中 translating “" .. source .. "” …"
  log("translate " .. source)
  loc:TranslateTextRoutine(source, "en", function(ok, text)
    if screen == nil then return end
    -- The answer is the service's JSON body; its first "text" field is the translation, JSON-escaped.
    local translated = ok and text:match('"text"%s*:%s*"(.-[^\\])"') or nil
    if translated then
      translated = translated:gsub("\\u(%x%x%x%x)", function(hex) return utf8.char(tonumber(hex, 16)) end)
        :gsub('\\(["\\/])', "%1")
    end
    answer.Text = translated and ("翻译 translation: " .. translated) or "翻译失败 translation failed"
    log("translation " .. (translated or "failed"))
  end)
end

-- Move there and back, grow and back, fade out and in, shake: each logs when it is done.
local function tweens()
  local anim = LuaHelper.GetDoTweenCompineAnimMgr()
  local function done(name) return function() log("tween " .. name .. " done") end end
  local move, grow, fade = child("TweenPanels/Move"), child("TweenPanels/Grow"), child("TweenPanels/Fade")
  anim:DoMoveBy(move, Vector3.New(60, 0, 0), 0.4, true, nil, function()
    anim:DoMoveBy(move, Vector3.New(-60, 0, 0), 0.4, true, nil, done("move"), 0)
  end, 0)
  anim:DoScale(grow, Vector3.New(1, 1, 1), Vector3.New(1.4, 1.4, 1), 0.4, nil, function()
    anim:DoScale(grow, Vector3.New(1.4, 1.4, 1), Vector3.New(1, 1, 1), 0.4, nil, done("scale"), 0)
  end, 0)
  anim:DoFade(fade, 1, 0.1, 0.4, nil, function() anim:DoFade(fade, 0.1, 1, 0.4, nil, done("fade")) end)
  anim:DOShakePosition(child("TweenPanels/Shake"), 0.6, 12, nil, done("shake"), 0)
  log("tweens start")
end

-- The table's panel and its texts turn gray and back.
local gray = false
local function toggleGray()
  gray = not gray
  LuaHelper.GetUIEFfectAnimMgr():SetImageGrayState(child("Table"), gray and 2 or 0)
  log("gray " .. (gray and "on" or "off"))
end

local function close()
  log("closed")
  EngineObject.Destroy(screen)
  screen = nil
end

function UIDemo.Open()
  if screen ~= nil then return end
  bindLanguage()
  screen = BuiltInResources.Load("Res/Panel/UIDemo", Template):Instantiate(canvas.Transform)
  values, heard, gridLine = textOf("Values"), textOf("Heard"), textOf("GridLine")
  Util.AddButtonClickeEvent(child("Plain"), function()
    hear("Button")
    -- The guide's one button: pressing it through the hole ends the step.
    if child("Guide").ActiveSelf then child("Guide"):SetActive(false) log("guide done") end
  end)
  for _, name in ipairs({ "Animate", "Scale", "Audio" }) do
    Util.AddClickEvent(child(name), function() hear(name) end)
  end
  Util.AddButtonClickeEvent(child("GuideStart"), startGuide)
  Util.AddButtonClickeEvent(child("Back"), close)
  for i = 0, 5 do
    local item = child("CircleMenu/Ring/Menu" .. i)
    Util.AddClickEvent(item, function() hear("menu " .. item.Transform:Find("Label").SceneObject:GetComponent(TextGraphic).Text) end)
  end
  Util.AddToggleEvent(child("Toggle"), nil, function(isOn)
    state.toggle = isOn
    child("LuaPanel"):SetActive(not isOn)
    showValues()
    log("toggle " .. tostring(isOn))
  end)
  Util.AddOnSliderChangeValueEvent(child("Slider"), state, function(t, value)
    t.slider = value
    showValues()
    log(string.format("slider %.2f", value))
  end)
  Util.AddOnInputFiedValueChangeEvent(child("Input"), function(text)
    state.input = text
    showValues()
    log("input " .. text)
  end)
  child("LuaPanel"):GetComponent(LuaTableBehaviour).luaTable = panelTable
  bindGrid()
  Util.AddButtonClickeEvent(child("Language"), switchLanguage)
  Util.AddButtonClickeEvent(child("Translate"), translate)
  Util.AddButtonClickeEvent(child("Tweens"), tweens)
  gray = false
  Util.AddButtonClickeEvent(child("Gray"), toggleGray)
  showValues()
  gridLine.Text = string.format("网格 grid: %d items in 20 cells", ITEMS)
  log("opened")
end

function UIDemo.Start(buttonObject, canvasObject)
  canvas = canvasObject
  Util.AddButtonClickeEvent(buttonObject, UIDemo.Open)
end

function UIDemo.Update()
  if screen == nil and KeyInput.GetKeyDown(Key.U) then UIDemo.Open() end
end

return UIDemo
