-- Waits through CoroutineManager (seconds, then the end of a frame, then a fixed step) before a
-- line shows; then the harbour scene loads beside the first one, becomes active and is unloaded
-- again, and SceneWorkManager reports each scene event to the log.
local Waits = {}

local HARBOUR = 1 -- its index in Scenes/scenes.json

local function sceneName(scene)
  return scene.IsValid and scene.Name or "(none)"
end

local function listen(scenes)
  local work = LuaHelper.GetSceneWorkManager()
  work:InitSceneLoaded(function(scene, mode)
    print("[场景] loaded " .. sceneName(scene) .. " as " .. (mode == LoadSceneMode.Additive and "Additive" or "Single"))
    if scene.BuildIndex == HARBOUR then
      scenes:SetActive(scene)
      LuaHelper.GetCoroutineManager():WaitForSeconds(2, function() scenes:Unload(scene) end)
    end
  end)
  work:InitActiveSceneChanged(function(previous, current)
    print("[场景] active " .. sceneName(previous) .. " -> " .. sceneName(current))
  end)
  work:InitSceneUnloaded(function(scene)
    print("[场景] unloaded " .. sceneName(scene))
  end)
end

function Waits.Start(lineObject, scenes)
  local label = lineObject:GetComponent(TextGraphic)
  local co = LuaHelper.GetCoroutineManager()
  listen(scenes)
  co:WaitForSeconds(1.5, function()
    print("[等待] 1.5 s passed")
    co:WaitForEndOfFrame(function()
      print("[等待] end of frame")
      co:WaitForFixedUpdate(function()
        print("[等待] fixed step")
        if not Util.IsNull(label) then label.Text = "等待完成 waited: 1.5 s, end of frame, fixed step" end
        scenes:Load(HARBOUR, LoadSceneMode.Additive)
      end)
    end)
  end)
end

return Waits
