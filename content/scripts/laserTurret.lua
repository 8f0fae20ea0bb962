-- Laser Turret: a defence.
local maxLevel = 8
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 420, 470, 520, 570, 620, 670, 730, 800 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 1000, 4000, 16000, 50000, 100000, 200000, 400000, 0 }
local upgradeTime = { 300, 1800, 7200, 14400, 28800, 43200, 64800, 0 }
-- command center level that allows each level
local needCc = { 1, 1, 2, 3, 4, 5, 6, 7 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 2, 2, 2, 3, 3, 4, 5, 5, 6, 7 }
local damage = { 9, 12, 16, 21, 28, 36, 46, 56 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 250 },
  buildTime = 60,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
  range = 9,
  attackSpeed = 0.8,
  damagePerSecond = damage[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
