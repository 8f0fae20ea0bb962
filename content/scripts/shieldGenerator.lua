-- Shield generator: covers buildings within its range; it never shoots.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 800, 900, 1000, 1150, 1300 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 200000, 500000, 1000000, 1200000, 0 }
local upgradeTime = { 14400, 36000, 57600, 86400, 0 }
-- command center level that allows each level
local needCc = { 5, 6, 7, 8, 9 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1 }
local radius = { 4, 4.5, 5, 5.5, 6 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 75000 },
  buildTime = 7200,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 5 } },
  range = radius[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
