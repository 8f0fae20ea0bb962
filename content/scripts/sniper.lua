-- Sniper: figures per level; research raises the level.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 20, 23, 28, 33, 40, 44 }
local damage = { 7, 9, 12, 16, 20, 22 }
local trainingCost = { 50, 80, 120, 160, 200, 300 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 15000, 40000, 125000, 350000, 750000, 0 }
local researchTime = { 1800, 10800, 28800, 50400, 86400, 0 }
local needLab = { 0, 1, 2, 3, 4, 5 }

local config = {
  maxLevel = maxLevel,
  speed = 3,
  range = 3.5,
  attackSpeed = 1,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 1,
  trainingTime = 25,
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "soldierBarracks", level = 2 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
