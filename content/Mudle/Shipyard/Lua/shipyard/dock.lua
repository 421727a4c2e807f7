-- A script of the demo module "Shipyard": it reaches the VM only from the module's script package,
-- registered once the package matched the module's signed manifest.
local Dock = {}

function Dock.Describe(version)
  return "船坞模块 Shipyard " .. version .. " · 脚本运行中 its script runs"
end

return Dock
