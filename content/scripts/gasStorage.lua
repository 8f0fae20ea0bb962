-- Gas Storage: raises the gas the colony can hold.
local maxLevel = 10
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000, 2200 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 300, 1500, 6000, 20000, 60000, 150000, 300000, 600000, 1000000, 0 }
local upgradeTime = { 30, 300, 1200, 3600, 7200, 14400, 28800, 43200, 64800, 0 }
-- command center level that allows each level
local needCc = { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 1, 1, 2, 2, 3, 3, 4, 4, 4, 4 }
local holds = { 1500, 5000, 12000, 30000, 75000, 150000, 300000, 500000, 750000, 1000000 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 300 },
  buildTime = 10,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
  capacity = { gas = holds[level] },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
