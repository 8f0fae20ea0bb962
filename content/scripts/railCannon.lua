-- Rail Cannon: a defence.
local maxLevel = 8
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 600, 660, 720, 780, 840, 900, 980, 1060 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 150000, 350000, 700000, 1000000, 1300000, 1500000, 1700000, 0 }
local upgradeTime = { 14400, 28800, 43200, 57600, 72000, 86400, 86400, 0 }
-- command center level that allows each level
local needCc = { 5, 6, 7, 8, 9, 10, 10, 10 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 0, 0, 1, 1, 2, 2, 3, 3 }
local damage = { 25, 31, 38, 47, 58, 71, 86, 104 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 50000 },
  buildTime = 21600,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 5 } },
  range = 14,
  attackSpeed = 3,
  damagePerSecond = damage[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
