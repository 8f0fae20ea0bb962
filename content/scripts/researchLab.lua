-- Research lab: its level caps the level a troop or spell can be researched to.
local maxLevel = 8
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 500, 550, 600, 650, 700, 750, 830, 950 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 50000, 150000, 400000, 800000, 1000000, 1200000, 1500000, 0 }
local upgradeTime = { 1800, 14400, 28800, 43200, 57600, 72000, 86400, 0 }
-- command center level that allows each level
local needCc = { 3, 4, 5, 6, 7, 8, 9, 10 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gas = 10000 },
  buildTime = 1800,
  upgradeCost = { gas = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 3 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
