-- The first screen's sound: its music through SoundManager.PlayBacksound and a click through
-- SoundManager.Play when the sound button is pressed. The music honours "Keelwork_BackSound",
-- the click "Keelwork_SoundEffect" (Play itself checks it).
local Press = require "demo.press"
local Lobby = {}

local MUSIC = "Res/Audio/Music/Lobby"
local CLICK = "click.wav"

local sound, button, canvas, label
local clicks = 0

function Lobby.Start(buttonObject, canvasObject)
  sound = LuaHelper.GetSoundManager()
  button = buttonObject.Transform
  canvas = canvasObject:GetComponent(Canvas)
  label = buttonObject.Transform:Find("Label").SceneObject:GetComponent(TextGraphic)
  sound:PlayBacksound(MUSIC, sound:CanPlayBackSound())
  if not sound:CanPlayBackSound() then
    print("[声音] music " .. MUSIC .. " is switched off")
  elseif sound:LoadAudioClip(MUSIC) == nil then
    print("[声音] music " .. MUSIC .. " is missing: the content packer renders it")
  else
    print("[声音] music " .. MUSIC .. " plays")
  end
end

function Lobby.Update()
  if not Press.On(button, canvas) then return end
  clicks = clicks + 1
  sound:Play(CLICK)
  label.Text = "♪ 点击 click × " .. clicks
  print("[声音] click " .. clicks .. (sound:CanPlaySoundEffect() and "" or " (effects are switched off)"))
end

return Lobby
