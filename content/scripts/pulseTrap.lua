-- Pulse Trap (trap): hidden until it fires, then spent.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 20, 20, 20, 20, 20 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 50000, 200000, 500000, 1000000, 0 }
local upgradeTime = { 7200, 21600, 43200, 86400, 0 }
-- command center level that allows each level
local needCc = { 5, 6, 7, 8, 9 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 0, 0, 0, 0, 1, 2, 2, 3, 3, 4 }
local damage = { 200, 260, 330, 420, 520 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 6000 },
  buildTime = 0,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 5 } },
  range = 1.5,
  attackSpeed = 1,
  damagePerSecond = damage[level],
  impactPerAttack = healthPoints[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
