-- A press this frame inside one of the first screen's buttons: the pointer, in canvas units, against the button's rect.
local Press = {}

function Press.On(button, canvas)
  if not PointerInput.PressedThisFrame or Util.IsNull(button) then return false end
  local scale = canvas.PixelScale
  local point = PointerInput.Position
  return button.CanvasRect:Contains(Vector2.New(point.x / scale, point.y / scale))
end

return Press
