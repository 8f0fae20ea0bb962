-- Soldier barracks: its level unlocks the infantry kinds.
local maxLevel = 8
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 250, 290, 330, 370, 420, 470, 520, 580 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 2000, 8000, 30000, 90000, 250000, 600000, 1100000, 0 }
local upgradeTime = { 300, 1800, 7200, 14400, 28800, 43200, 86400, 0 }
-- command center level that allows each level
local needCc = { 1, 2, 3, 4, 5, 6, 7, 8 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 1, 2, 2, 3, 3, 4, 4, 4, 4, 4 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gas = 200 },
  buildTime = 30,
  upgradeCost = { gas = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
