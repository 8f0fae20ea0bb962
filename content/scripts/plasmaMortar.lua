-- Plasma Mortar: a defence.
local maxLevel = 8
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 400, 450, 500, 550, 600, 650, 700, 750 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 32000, 80000, 160000, 300000, 600000, 900000, 1300000, 0 }
local upgradeTime = { 1800, 14400, 28800, 43200, 57600, 72000, 86400, 0 }
-- command center level that allows each level
local needCc = { 3, 4, 5, 6, 7, 8, 9, 10 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 1, 1, 1, 2, 2, 3, 3, 4 }
local damage = { 4, 5, 7, 9, 12, 15, 19, 24 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 8000 },
  buildTime = 10800,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 3 } },
  range = 11,
  attackSpeed = 5,
  damagePerSecond = damage[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
