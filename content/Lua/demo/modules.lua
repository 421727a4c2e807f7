-- The demo of the module road: checks the version of the module "Shipyard" on the content server,
-- installs its patch (its full archive when the patch does not apply here), loads the module,
-- requires a script from its verified script packages and puts one of its templates into the window.
local Modules = {}

local MODULE = "Shipyard"
local res, label, canvas

local function show(text)
  if not Util.IsNull(label) then label.Text = "模块 module " .. MODULE .. " · " .. text end
  print("[模块] " .. text)
end

local function showTemplate()
  local item = AssetBundleLoadItem.New()
  item.assetPath = "res/ui"
  item.assetName = "dock"
  item.lfunCB = function(template)
    if template == nil then show("its template did not load; see the log") return end
    template:Instantiate(canvas.Transform)
  end
  res:BatchLoadAssetbundle(MODULE, { item }, nil)
end

-- A module whose damaged file was discarded reads as not installed: `reinstall` then installs it whole, once.
local function load(version, reinstall)
  res:InitMudle(MODULE, nil, function(name)
    if name == nil and reinstall and res:GetLocalMudleVersion(MODULE) == "" then reinstall() return end
    if name == nil then show("refused or not loaded; see the log") return end
    local dock = require "shipyard.dock"
    show(dock.Describe(version))
    showTemplate()
  end)
end

local function install(remote, full)
  res:UpdateMudle(MODULE, remote, full, nil, function(version)
    if version then
      load(version)
    elseif not full then
      install(remote, true)
    else
      show("installing " .. remote .. " failed; see the log")
    end
  end)
end

function Modules.Start(statusObject, canvasObject)
  label = statusObject:GetComponent(TextGraphic)
  canvas = canvasObject
  if not AppConfig.appConfig.updateMode then
    show("the module road runs in update mode (--update-mode)")
    return
  end
  res = LuaHelper.GetMyResourceManager()
  res:CheckMudleVersion(MODULE, nil, function(remote)
    if remote == nil then show("no version on the content server; see the log") return end
    local installed = res:GetLocalMudleVersion(MODULE)
    if installed ~= "" and Util.CompareVersion(remote, installed) <= 0 then
      load(installed, function() install(remote, true) end)
    else
      show("installing " .. remote)
      install(remote, false)
    end
  end)
end

return Modules
