-- Heavy Mech: figures per level; research raises the level.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 300, 360, 430, 520, 670, 940 }
local damage = { 11, 14, 19, 24, 31, 43 }
local trainingCost = { 250, 750, 1250, 1750, 2250, 3000 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 50000, 125000, 300000, 600000, 1100000, 0 }
local researchTime = { 7200, 21600, 43200, 64800, 86400, 0 }
local needLab = { 0, 2, 3, 4, 5, 6 }

local config = {
  maxLevel = maxLevel,
  speed = 1.5,
  range = 1,
  attackSpeed = 2,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 5,
  trainingTime = 120,
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "vehicleFactory", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
