-- A first-screen button (or its key) that loads a scene beside the first one: Door.Opened stays false
-- until the press starts the load and then until the scene's camera is found.
local Press = require "demo.press"
local Door = {}

function Door.New(scene, key, camera, message)
  return { scene = scene, key = key, camera = camera, message = message, loading = false }
end

function Door.Opened(door, button, canvas, scenes)
  if not door.loading then
    if Press.On(button, canvas) or KeyInput.GetKeyDown(door.key) then
      door.loading = true
      scenes:Load(door.scene, LoadSceneMode.Additive)
      print(door.message)
    end
    return false
  end
  return not Util.IsNull(SceneObject.Find(door.camera))
end

return Door
