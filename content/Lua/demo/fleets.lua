-- Two fleets on the world map fire cannon salvos at each other (CanonBullet: each shot flies an arc to
-- a scattered aim point, bursts on a ship of the other fleet or splashes into the sea); a click on a
-- ship logs its name through Util.AddMouseUpEvent. A marching line runs from one flagship to the other.
local Fleets = {}

local SHIP, SHOT = "Res/Prefabs/Terrain/Ship.template", "Res/Prefabs/Battle/Shot.template"
local SPLASH, BLAST = "Res/Prefabs/Battle/Splash.template", "Res/Prefabs/Battle/Blast.template"
local MARCH = "Res/Prefabs/Battle/MarchLine.template"
local MARCH_HEIGHT = 3 -- just above the water
local SHIP_LAYER = 9 -- "W3D", named by the scene: the layer shots look for ships on
local SALVO_SECONDS = 3
local FLEETS = {
  { name = "Red Fleet", turn = 0, ships = { { 3850, 3250 }, { 3950, 3250 }, { 4050, 3250 } } },
  { name = "Blue Fleet", turn = 180, ships = { { 3850, 3750 }, { 3950, 3750 }, { 4050, 3750 } } },
}

local fleets = {}
local shotTemplate, splashTemplate, blastTemplate
local nextSalvo, salvos = 0, 0

local function load(path)
  return LuaHelper.GetMyResourceManager():LoadAssetSync("Lobby", path, path)
end

local function clicked(ship)
  print("[世界] ship " .. ship.Name .. " clicked")
end

-- The route from the first fleet's middle ship to the second's; its bands march along it.
local function march(from, to)
  local line = load(MARCH):Instantiate(nil):GetComponent(LineRenderer)
  line.SceneObject.Name = "March " .. from.name .. " to " .. to.name
  local a, b = from.ships[2].Transform.Position, to.ships[2].Transform.Position
  line.PositionCount = 2
  line:SetPosition(0, Vector3.New(a.x, MARCH_HEIGHT, a.z))
  line:SetPosition(1, Vector3.New(b.x, MARCH_HEIGHT, b.z))
  print("[世界] marching line from " .. from.name .. " to " .. to.name)
end

function Fleets.Start()
  local shipTemplate = load(SHIP)
  shotTemplate, splashTemplate, blastTemplate = load(SHOT), load(SPLASH), load(BLAST)
  for _, fleet in ipairs(FLEETS) do
    local group = SceneObject.New(fleet.name)
    group:AddComponent(PUObject)
    local ships = {}
    for i, at in ipairs(fleet.ships) do
      local ship = shipTemplate:Instantiate(group.Transform)
      ship.Name = fleet.name .. " " .. i
      ship.Tag = "ship"
      ship.Layer = SHIP_LAYER
      ship.Transform.Position = Vector3.New(at[1], 0, at[2])
      ship.Transform.LocalEulerAngles = Vector3.New(0, fleet.turn, 0)
      Util.AddMouseUpEvent(ship, clicked)
      ships[i] = ship
    end
    fleets[#fleets + 1] = { name = fleet.name, ships = ships }
  end
  march(fleets[1], fleets[2])
  nextSalvo = GameTime.Time + 1
  print("[世界] fleets " .. FLEETS[1].name .. " and " .. FLEETS[2].name .. " at sea")
end

local function fire(from, at)
  for i, ship in ipairs(from.ships) do
    local target = at.ships[i].Transform.Position
    local shot = shotTemplate:Instantiate(nil)
    local bullet = shot:GetComponent(CanonBullet)
    bullet.unHitEffect = splashTemplate
    bullet.hitEffect = blastTemplate
    local p = ship.Transform.Position
    bullet:Init(Vector3.New(p.x, 40, p.z), target, ship)
  end
  print("[世界] " .. from.name .. " fires a salvo of " .. #from.ships .. " at " .. at.name)
end

function Fleets.Update()
  if #fleets < 2 or GameTime.Time < nextSalvo then return end
  salvos = salvos + 1
  local from, at = fleets[salvos % 2 + 1], fleets[(salvos + 1) % 2 + 1]
  fire(from, at)
  nextSalvo = GameTime.Time + SALVO_SECONDS
end

return Fleets
