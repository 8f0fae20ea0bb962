-- Gold Miner: gold per hour, and what it holds before it must be collected.
local maxLevel = 10
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 400, 440, 480, 530, 580, 640, 700, 760, 820, 880 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 300, 700, 1400, 3000, 7000, 14000, 28000, 56000, 84000, 0 }
local upgradeTime = { 60, 300, 900, 1800, 3600, 7200, 14400, 21600, 28800, 0 }
-- command center level that allows each level
local needCc = { 1, 1, 2, 2, 3, 4, 5, 6, 8, 10 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 2, 3, 4, 5, 6, 6, 7, 8, 8, 8 }
local rate = { 200, 400, 700, 1000, 1400, 1800, 2300, 2800, 3500, 4500 }
local holds = { 1000, 2000, 4000, 8000, 14000, 22000, 32000, 45000, 60000, 80000 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gas = 150 },
  buildTime = 10,
  upgradeCost = { gas = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
  productionShortCode = "gold",
  productionRate = rate[level],
  capacity = { gold = holds[level] },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
