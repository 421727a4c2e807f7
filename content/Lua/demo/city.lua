-- The city: its button on the first screen (or the C key) loads the city scene beside the first one.
-- The scripts install the model table, build a 12 × 12 island with its coast ring and a line of
-- shallows through SceneWorldUnitMgr, open the city view and place three plots through the tween
-- service. The player drags a plot (SceneControlerEventMgr colours its cells green or red) and drops it
-- on a plot of the same model to merge the two into the next level, or on another plot to swap them.
local Door = require "demo.door"
local City = {}

local CITY = 3 -- its index in Scenes/scenes.json
local MUSIC = "Res/Audio/Music/City"
local MODELS = "CityModel.csv"
local SIZE = 12                -- land cells on a side; the island's lower-left corner is the origin
local PLACE_AT = 1             -- SetCapsuleCityMudle's placement mode: at the given corner
local SETTLE = 1.5             -- seconds after a release before the plots are read (flights take 0.7 s)
local PLOTS = {
  { model = 1001, building = 1, at = Vector3.New(2, 0, 7) },
  { model = 1001, building = 2, at = Vector3.New(7, 0, 7) },
  { model = 2001, building = 3, at = Vector3.New(4, 0, 2) },
}

local state = "lobby"
local door = Door.New(CITY, Key.C, "City Camera", "[城市] loading the city")
local button, canvas, scenes
local units
local settleIn
local levels = {}

local function tile(name)
  return BuiltInResources.Load(name, Template)
end

local function cell(x, z)
  return Vector3.New(x + 0.5, 0, z + 0.5)
end

-- First layer: the land block, then the ring around it as coast; the rules pick each coast tile and its turn.
local function buildCoast()
  units:MessageLoopHaiTanCheckUpdate()
  for x = 0, SIZE - 1 do
    for z = 0, SIZE - 1 do units:MessageLoopSetOriginPos(cell(x, z), 0, -1, true) end
  end
  for i = -1, SIZE do
    units:MessageLoopSetOriginPos(cell(i, -1), 1, 1, true)
    units:MessageLoopSetOriginPos(cell(i, SIZE), 1, 1, true)
  end
  for i = 0, SIZE - 1 do
    units:MessageLoopSetOriginPos(cell(-1, i), 1, 1, true)
    units:MessageLoopSetOriginPos(cell(SIZE, i), 1, 1, true)
  end
  units:MessageLoopUpdateLater()
end

-- Second layer: shallows south of the island, coast cells between two rows of this layer's land.
local function buildShallows()
  for x = 0, SIZE - 1 do
    units:MessageLoopSetSecPos(cell(x, -1), 0, -1, false)
    units:MessageLoopSetSecPos(cell(x, -3), 0, -1, false)
  end
  for x = 0, SIZE - 1 do units:MessageLoopSetSecPos(cell(x, -2), 1, 1, true) end
  units:MessageLoopUpdateLaterSec()
end

local function plotsRoot()
  return SceneObject.Find("Player/SceneCityRoot/SceneCityCapsules").Transform
end

local function eachPlot(visit)
  local root = plotsRoot()
  for i = 0, root.ChildCount - 1 do
    local plot = root:GetChild(i)
    local capsule = plot:GetChild(1):GetChild(0).SceneObject:GetComponent(SceneCapsule)
    if not Util.IsNull(capsule) then visit(capsule, capsule.m_unitRoot.Transform.Position) end
  end
end

-- Every plot with its model id and lower-left cell, and the id of a plot that reached a new level.
local function report()
  local parts = {}
  eachPlot(function(capsule, at)
    parts[#parts + 1] = capsule.m_capsuleId .. " (" .. math.floor(at.x + 0.5) .. ", " .. math.floor(at.z + 0.5) .. ")"
    local before = levels[capsule.m_building]
    if before ~= nil and capsule.m_capsuleLevel > before then
      print("[城市] merged: plot " .. capsule.m_capsuleId .. " at level " .. capsule.m_capsuleLevel)
    end
    levels[capsule.m_building] = capsule.m_capsuleLevel
  end)
  print("[城市] plots: " .. table.concat(parts, ", "))
end

local function placePlots()
  local tweens = LuaHelper.GetDoTweenCompineAnimMgr()
  for _, plot in ipairs(PLOTS) do
    if not tweens:SetCapsuleCityMudle(plot.model, plot.building, 1, PLACE_AT, plot.at) then
      print("[城市] plot " .. plot.model .. " was not placed")
    end
  end
  report()
  state = "city"
end

local function enter()
  state = "opening"
  -- The first screen's camera and canvas give way to the city's.
  local lobbyCamera = SceneObject.Find("Main Camera")
  if not Util.IsNull(lobbyCamera) then lobbyCamera:SetActive(false) end
  canvas.SceneObject:SetActive(false)
  ReadCSVMgr.f_instance.m_readModelCSV = ReadCSV.New(MODELS)

  units = LuaHelper.GetSceneWorldUnitMgr()
  units:MessageLoopHaiTanOrigin(true, SceneObject.Find("Player/SceneCityRoot/SceneCityIsland"),
    tile("Dikuai1"), tile("Dikuai2"), tile("Dikuai3"), tile("Dikuai4"), tile("Dikuaicao"))
  units:InitMeshMgrOrigin(Vector3.New(SIZE / 2, 0, SIZE / 2))
  buildCoast()
  buildShallows()
  print("[城市] island of " .. SIZE .. " x " .. SIZE .. " built")

  local sound = LuaHelper.GetSoundManager()
  sound:PlayBacksound(MUSIC, sound:CanPlayBackSound())
  print("[城市] city open; music " .. MUSIC)
  LuaHelper.GetDoTweenCompineAnimMgr():OpenSceneCity(placePlots)
end

local function watchDrops(deltaTime)
  if PointerInput.ReleasedThisFrame then settleIn = SETTLE end
  if settleIn == nil then return end
  settleIn = settleIn - deltaTime
  if settleIn <= 0 then
    settleIn = nil
    report()
  end
end

function City.Start(buttonObject, canvasObject, loadedScenes)
  button = buttonObject.Transform
  canvas = canvasObject:GetComponent(Canvas)
  scenes = loadedScenes
end

function City.Update(deltaTime)
  if state == "lobby" then
    if Door.Opened(door, button, canvas, scenes) then enter() end
  elseif state == "city" then
    watchDrops(deltaTime)
  end
end

return City
