-- Vehicle factory: its level unlocks the heavy and air kinds.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 600, 700, 800, 900, 1000 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 100000, 300000, 700000, 1100000, 0 }
local upgradeTime = { 7200, 28800, 50400, 72000, 0 }
-- command center level that allows each level
local needCc = { 4, 5, 6, 7, 8 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 0, 1, 1, 1, 2, 2, 2, 2 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gas = 25000 },
  buildTime = 7200,
  upgradeCost = { gas = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 4 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
