-- The demo's entry script: the host runs require'Main', calls Main.Init once, then Update,
-- LateUpdate and FixedUpdate every frame.
local Banner = require "demo.banner"
local City = require "demo.city"
local GameLink = require "demo.gamelink"
local Modules = require "demo.modules"
local Notice = require "demo.notice"
local HarbourChat = require "demo.harbourchat"
local Lobby = require "demo.lobby"
local Waits = require "demo.waits"
local UIDemo = require "demo.uidemo"
local WorldMap = require "demo.worldmap"
local Effects = require "demo.effects"

Main = {}

local frames = 0

function Main.Init()
  Banner.Attach(SceneObject.Find("Canvas/Title"))
  GameLink.Start(SceneObject.Find("Canvas/LinkStatus"), SceneObject.Find("Canvas/LinkReply"), AppConst.SocketAddress, AppConst.SocketPort)
  Modules.Start(SceneObject.Find("Canvas/ModuleStatus"), SceneObject.Find("Canvas"))
  Notice.Start(SceneObject.Find("Canvas"))
  HarbourChat.Start(SceneObject.Find("Canvas"))
  Lobby.Start(SceneObject.Find("Canvas/SoundButton"), SceneObject.Find("Canvas"))
  UIDemo.Start(SceneObject.Find("Canvas/UIDemoButton"), SceneObject.Find("Canvas"))
  Waits.Start(SceneObject.Find("Canvas/WaitLine"), LoadedScenes.Current)
  WorldMap.Start(SceneObject.Find("Canvas/WorldMapButton"), SceneObject.Find("Canvas"), LoadedScenes.Current)
  City.Start(SceneObject.Find("Canvas/CityButton"), SceneObject.Find("Canvas"), LoadedScenes.Current)
  Effects.Start(SceneObject.Find("Canvas"))
  print("Main.Init: " .. Banner.Describe())
end

function Update(deltaTime, unscaledDeltaTime)
  frames = frames + 1
  Banner.Show(frames)
  GameLink.Update(unscaledDeltaTime)
  Notice.Update()
  Lobby.Update()
  UIDemo.Update()
  WorldMap.Update()
  City.Update(deltaTime)
  Effects.Update(deltaTime)
end

function LateUpdate()
end

function FixedUpdate(fixedDeltaTime)
end
