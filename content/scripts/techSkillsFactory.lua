-- Tech skills factory: spell housing; its level unlocks the spell kinds.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 425, 470, 520, 600, 660 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 75000, 250000, 600000, 1200000, 0 }
local upgradeTime = { 1800, 28800, 50400, 72000, 0 }
-- command center level that allows each level
local needCc = { 3, 4, 5, 7, 9 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1 }
local holds = { 2, 4, 6, 8, 10 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gas = 15000 },
  buildTime = 3600,
  upgradeCost = { gas = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 3 } },
  capacity = { spell = holds[level] },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
