-- The title label under "Canvas": rewritten every frame with a value read from a manager.
local Banner = {}

local label

function Banner.Attach(titleObject)
  label = titleObject:GetComponent(TextGraphic)
end

function Banner.Describe()
  local host = LuaHelper.GetGameManager()
  return host.Name .. " / " .. host.SceneObject.Name
end

function Banner.Show(frame)
  if Util.IsNull(label) then return end
  label.Text = string.format("潮汐线 Tideline · %s · 第 %d 帧", LuaHelper.GetGameManager().Name, frame)
end

return Banner
