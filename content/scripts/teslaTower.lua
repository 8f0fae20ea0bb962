-- Tesla Tower: a defence.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 600, 660, 730, 800, 880, 970 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 300000, 700000, 1100000, 1400000, 1700000, 0 }
local upgradeTime = { 28800, 50400, 64800, 86400, 86400, 0 }
-- command center level that allows each level
local needCc = { 6, 7, 8, 9, 10, 10 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 0, 0, 0, 1, 2, 2, 3, 3 }
local damage = { 20, 26, 33, 41, 50, 60 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 100000 },
  buildTime = 28800,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 6 } },
  range = 6,
  attackSpeed = 0.6,
  damagePerSecond = damage[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
