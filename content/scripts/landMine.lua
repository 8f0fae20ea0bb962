-- Land Mine (trap): hidden until it fires, then spent.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 10, 10, 10, 10, 10, 10 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 1000, 10000, 100000, 300000, 800000, 0 }
local upgradeTime = { 0, 900, 7200, 21600, 43200, 0 }
-- command center level that allows each level
local needCc = { 3, 4, 5, 6, 7, 8 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 2, 4, 4, 6, 6, 8, 8, 10 }
local damage = { 20, 24, 29, 35, 42, 50 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 400 },
  buildTime = 0,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 3 } },
  range = 1.5,
  attackSpeed = 1,
  damagePerSecond = damage[level],
  impactPerAttack = healthPoints[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
