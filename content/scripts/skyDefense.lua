-- Sky Defense: a defence.
local maxLevel = 8
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 800, 850, 900, 950, 1000, 1050, 1100, 1210 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 90000, 270000, 540000, 800000, 1100000, 1400000, 1700000, 0 }
local upgradeTime = { 7200, 21600, 36000, 50400, 64800, 86400, 86400, 0 }
-- command center level that allows each level
local needCc = { 4, 5, 6, 7, 8, 9, 10, 10 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4 }
local damage = { 80, 110, 140, 160, 190, 230, 270, 320 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 22500 },
  buildTime = 18000,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 4 } },
  range = 20,
  attackSpeed = 1,
  damagePerSecond = damage[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
