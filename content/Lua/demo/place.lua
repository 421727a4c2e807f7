-- A new object under a UI parent, placed by its rectangle: anchors, pivot, position and size in canvas units.
local Place = {}

function Place.Rect(parent, name, anchorMin, anchorMax, pivot, position, size)
  local object = SceneObject.New(name, true)
  object.Layer = parent.Layer
  object.Transform:SetParent(parent.Transform, false)
  local rect = object.RectTransform
  rect.AnchorMin = anchorMin
  rect.AnchorMax = anchorMax
  rect.Pivot = pivot
  rect.AnchoredPosition = position
  rect.SizeDelta = size
  return object
end

return Place
