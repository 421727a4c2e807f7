-- The world map: its button on the first screen (or the M key) loads the world-map scene beside
-- the first one. There the scripts hand the map data to MapDataManager (Util.initMap, LoadObjectData),
-- stream the terrain area under the view centre as the camera moves, show two overlapping zones and
-- a zone preview that follows the pointer until it is released (Z, then press and drag), switch the music, and drive the camera
-- through EpicCameraController: drag to move, the wheel for height, J to jump to the next island.
-- A tap logs the name of the collider under it; two fleets (demo/fleets.lua) exchange salvos.
-- The Isle of Dawn's lighthouse lamp brightens once it has streamed in: a shader-value tween of its emission.
local Door = require "demo.door"
local Fleets = require "demo.fleets"

local WorldMap = {}

local WORLD = 2 -- its index in Scenes/scenes.json
local MUSIC = "Res/Audio/Music/World"
local GRID, LEVEL, TERRAIN = "Res/Map/WorldGrid.asset", "Res/Map/WorldLevel.txt", "Res/Map/WorldTerrain.txt"
local CELL = 40            -- world units per zone cell, as the zone grid is scaled
local GROUND_MASK = 1 << 24
local PICK_MASK = ~((1 << 24) | (1 << 5))
local TAP_SLOP = 5         -- pixels between press and release that still make a tap
local HEIGHT_STEP = 60     -- world units per wheel step
local PREVIEW_UID = 3
local JUMPS = {
  { name = "Northern Reach", at = Vector3.New(3600, 0, 10800) },
  { name = "Eastern Shoal", at = Vector3.New(10800, 0, 3600) },
  { name = "Isle of Dawn", at = Vector3.New(3600, 0, 3600) },
}

local state = "lobby"
local door = Door.New(WORLD, Key.M, "World Camera", "[世界] loading the world map")
local button, canvas, scenes
local camera, controller, map, physics
local area = -1
local pressAt, previewing, placing
local jumps = 0
local lampLit = false
local LAMP_GLOW, LAMP_SECONDS = 0.8, 3

local function zoneCell(world)
  return Vector3.New(world.x / CELL, 0, world.z / CELL)
end

local function groundAt(screen)
  local hit = physics:RaycastHit(Vector3.New(screen.x, screen.y, 0), 1000000, GROUND_MASK)
  if Util.IsNull(hit.Collider) then return nil end
  return hit.Point
end

local function viewCentre()
  return groundAt(Vector2.New(camera.PixelWidth / 2, camera.PixelHeight / 2))
end

local function stream()
  local centre = viewCentre()
  if centre == nil then return end
  local id = map:LoadTerrainObjByPos(centre)
  if id ~= area then
    area = id
    print("[世界] area " .. id .. " streamed at " .. math.floor(centre.x) .. ", " .. math.floor(centre.z))
  end
end

-- Two zones on the sea south-west of the Isle of Dawn; they overlap, and the first painter keeps the shared cells.
local ZONES = {
  { uid = 1, at = Vector3.New(3160, 0, 3280), color = Color.New(0.9, 0.25, 0.2, 0.6) },
  { uid = 2, at = Vector3.New(3320, 0, 3400), color = Color.New(0.25, 0.85, 0.3, 0.6) },
}
local ZONE_SIZE = 9

local function showZones()
  for _, zone in ipairs(ZONES) do
    Util.AddZone(zone.uid, zoneCell(zone.at), ZONE_SIZE, 1, zone.color)
  end
  print("[世界] zones 1 and 2 shown")
end

-- The first screen's panels leave with its camera, so they neither cover the map nor take its taps.
local function hideFirstScreen()
  local root = canvas.Transform
  for i = 0, root.ChildCount - 1 do root:GetChild(i).SceneObject:SetActive(false) end
end

local function enter()
  hideFirstScreen()
  camera = SceneObject.Find("World Camera"):GetComponent(SceneCamera)
  controller = camera.SceneObject:GetComponent(EpicCameraController)
  map = LuaHelper.GetMapDataManager()
  physics = LuaHelper.GetPhysicsMgr()
  local lobbyCamera = SceneObject.Find("Main Camera")
  if not Util.IsNull(lobbyCamera) then lobbyCamera:SetActive(false) end
  controller:InitController()

  Util.initMap(GRID, GRID, LEVEL, LEVEL)
  local terrain = LuaHelper.GetMyResourceManager():LoadAssetSync("Lobby", TERRAIN, TERRAIN)
  map:LoadObjectData(terrain.Text)
  map:SetGridMapActive(0, true)
  showZones()
  Fleets.Start()

  local sound = LuaHelper.GetSoundManager()
  sound:PlayBacksound(MUSIC, sound:CanPlayBackSound())
  print("[世界] world map open; music " .. MUSIC)
  state = "world"
end

local function pick(point)
  local hit = physics:RaycastHitTargetLayers(Vector3.New(point.x, point.y, 0), 0, PICK_MASK, true)
  if Util.IsNull(hit.Collider) then
    print("[世界] tap at " .. math.floor(point.x) .. ", " .. math.floor(point.y) .. ": open sea")
  else
    print("[世界] picked " .. hit.Collider.SceneObject.Name)
  end
end

-- Z arms a zone placement: the next press shows a preview under the pointer that follows it until
-- the release ends it; the camera does not drag meanwhile.
local function place(point)
  if PointerInput.PressedThisFrame or PointerInput.Held then
    local ground = groundAt(point)
    if ground ~= nil then
      Util.ShowPreZone(PREVIEW_UID, zoneCell(ground), 5, 1, Color.New(1, 0.85, 0.2, 0.6))
      if not previewing then print("[世界] zone preview follows the pointer") end
      previewing = true
    end
  end
  if PointerInput.ReleasedThisFrame and previewing then
    Util.EndZonePre()
    previewing, placing = false, false
    print("[世界] zone preview ended")
  end
end

-- Drag to move, the wheel for height, J to jump; a press released within TAP_SLOP picks.
local function steer(point)
  if PointerInput.PressedThisFrame then
    pressAt = point
    controller:m_PointerDown()
  elseif PointerInput.Held and pressAt ~= nil then
    controller:m_PointerHold()
  end
  if PointerInput.ReleasedThisFrame and pressAt ~= nil then
    local dx, dy = point.x - pressAt.x, point.y - pressAt.y
    if dx * dx + dy * dy <= TAP_SLOP * TAP_SLOP then pick(point) end
    pressAt = nil
  end

  local steps = PointerInput.WheelSteps
  if steps ~= 0 then
    controller:MoveCameraHeight(camera.Transform.Forward * (steps * HEIGHT_STEP))
    print("[世界] height " .. math.floor(camera.Transform.Position.y))
  end

  if KeyInput.GetKeyDown(Key.J) then
    jumps = jumps % #JUMPS + 1
    local target = JUMPS[jumps]
    controller:CameraJump2Target(target.at, 900, false, nil)
    print("[世界] jump to " .. target.name)
  end
end

local function lightLamp()
  local lamp = SceneObject.Find("Lamp")
  if Util.IsNull(lamp) then return end
  lampLit = true
  LuaHelper.GetUIEFfectAnimMgr():DoShaderValue(lamp:GetComponent(MeshRenderer), "emission", 0, LAMP_GLOW, LAMP_SECONDS, nil)
  print("[世界] the lighthouse lamp brightens")
end

local function drive()
  local point = PointerInput.Position
  if KeyInput.GetKeyDown(Key.Z) then
    placing = true
    print("[世界] zone placement: press and drag")
  end
  if placing then place(point) else steer(point) end
  stream()
  if not lampLit then lightLamp() end
  Fleets.Update()
end

function WorldMap.Start(buttonObject, canvasObject, loadedScenes)
  button = buttonObject.Transform
  canvas = canvasObject:GetComponent(Canvas)
  scenes = loadedScenes
end

function WorldMap.Update()
  if state == "lobby" then
    if Door.Opened(door, button, canvas, scenes) then enter() end
  else
    drive()
  end
end

return WorldMap
