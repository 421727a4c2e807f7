-- The UI effects on the first screen: a coin flies to the purse along a curve every few seconds and a
-- burst of pooled coins follows it (the purse shakes when they land), a panel turns gray and back, a
-- notice fades in with two links (a tap logs its target) and particles play the four tiles of a 2 × 2 sheet.
local Placement = require "demo.place"

local Effects = {}

local FlightEvery, BurstEvery, GrayEvery = 4, 7, 3

local effects, tweens, coin, purse, purseLabel, panel, root
local coins, gray, elapsed = 0, false, 0
local nextFlight, nextBurst, nextGray = 1, 2.5, 2

-- Anchor and pivot at one point of the parent.
local function Place(parent, name, anchor, position, size)
  return Placement.Rect(parent, name, anchor, anchor, anchor, position, size)
end

local function Label(parent, name, anchor, position, size, text, fontSize)
  local label = Place(parent, name, anchor, position, size):AddComponent(TextGraphic)
  label.Font = "FZCYJT"
  label.FontSize = fontSize
  label.Text = text
  return label
end

local function ShowPurse()
  purseLabel.Text = "钱袋 purse × " .. coins
  if coins > 0 then tweens:DOShakePosition(purse, 0.4, 4, nil, nil, 0) end
end

local function Sparks(parent)
  local object = Place(parent, "Sparks", Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(10, 10))
  local system = object:AddComponent(ParticleSystem)
  system.Main.StartLifetime = 1.6
  system.Main.StartSpeed = 45
  system.Main.StartSize = 22
  system.Emission.RateOverTime = 6
  local sheet = system.TextureSheetAnimation
  sheet.Enabled = true
  sheet.TilesX = 2
  sheet.TilesY = 2
  local material = Material.New("UI/Default")
  material.MainTexture = "Fx/sparks"
  object:AddComponent(UIParticleSystem).Material = material
end

function Effects.Start(canvasObject)
  local template = BuiltInResources.Load("Fx/coin", Template)
  if template == nil then
    print("[特效] the coin template Fx/coin is missing")
    return false
  end
  effects = LuaHelper.GetUIEFfectAnimMgr()
  tweens = LuaHelper.GetDoTweenCompineAnimMgr()
  effects:RegisterPrefab("coin", template)
  if canvasObject:GetComponent(GraphicRaycaster) == nil then canvasObject:AddComponent(GraphicRaycaster) end

  root = Place(canvasObject, "Effects", Vector2.New(0, 0.5), Vector2.New(20, 0), Vector2.New(300, 150))
  root:AddComponent(ImageGraphic).Color = Color.New(0.08, 0.2, 0.3, 0.8)
  purse = Place(root, "Purse", Vector2.New(1, 1), Vector2.New(-10, -10), Vector2.New(40, 40))
  purse:AddComponent(ImageGraphic).Color = Color.New(0.55, 0.35, 0.15, 1)
  purseLabel = Label(root, "PurseLabel", Vector2.New(1, 1), Vector2.New(-60, -18), Vector2.New(200, 30), "", 22)
  ShowPurse()
  coin = template:Instantiate(root.Transform)
  coin.Name = "coin"
  coin.RectTransform.AnchoredPosition = Vector2.New(30, 30)

  panel = Place(root, "GrayPanel", Vector2.New(0, 0.5), Vector2.New(70, 0), Vector2.New(90, 50))
  panel:AddComponent(GrayAbleImage).Color = Color.New(0.2, 0.7, 0.4, 1)
  Label(panel, "Label", Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(90, 50), "灰 gray", 20).Color = Color.New(1, 0.9, 0.5, 1)
  Sparks(root)

  local notice = Place(canvasObject, "LinkNotice", Vector2.New(0.5, 0), Vector2.New(0, 4), Vector2.New(760, 56)):AddComponent(HyperlinkText)
  notice.Font = "FZCYJT"
  notice.FontSize = 22
  notice.Text = "港口公告 notice: read <a href=https://tideline.example/rules>the harbour rules</a> or ask <a href=https://tideline.example/help>the\nharbour master</a>."
  notice.onHrefClick:AddListener(function(target) print("[特效] link " .. target) end)
  tweens:DoCanvasFade(notice.SceneObject, 0, 1, 1.5, nil, nil, 0)
  return true
end

function Effects.Update(deltaTime)
  if effects == nil then return end
  elapsed = elapsed + deltaTime
  if elapsed >= nextFlight then
    nextFlight = nextFlight + FlightEvery
    coin.RectTransform.AnchoredPosition = Vector2.New(30, 30)
    effects:SetBezierAnimate(coin, coin.Transform.Position, purse.Transform.Position, 1.2, function()
      coins = coins + 1
      ShowPurse()
    end)
  end
  if elapsed >= nextBurst then
    nextBurst = nextBurst + BurstEvery
    effects:SetDanmakuAnimate(coin, Vector3.New(150, 0, 0), purse.Transform.Position, 0.8, 8, root.Transform, function()
      coins = coins + 8
      ShowPurse()
      print("[特效] the burst is home: purse × " .. coins)
    end)
  end
  if elapsed >= nextGray then
    nextGray = nextGray + GrayEvery
    gray = not gray
    effects:SetImageGrayState(panel, gray and 2 or 0)
  end
end

return Effects
