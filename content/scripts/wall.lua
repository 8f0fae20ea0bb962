-- Wall: placed and upgraded at once; the numbers allowed grow with the command center.
local maxLevel = 8
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 300, 500, 800, 1200, 1800, 2600, 3600, 5000 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 1000, 5000, 10000, 30000, 75000, 150000, 300000, 0 }
local upgradeTime = { 0, 0, 0, 0, 0, 0, 0, 0 }
-- command center level that allows each level
local needCc = { 1, 2, 3, 4, 5, 6, 7, 8 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 25, 50, 75, 100, 125, 150, 175, 200, 225, 250 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 50 },
  buildTime = 0,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
