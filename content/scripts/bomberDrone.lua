-- Bomber Drone: figures per level; it destroys itself with its first hit.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 60, 70, 80, 95, 110 }
local damage = { 180, 220, 270, 330, 400 }
local trainingCost = { 1500, 2000, 2500, 3000, 3500 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 125000, 300000, 600000, 1100000, 0 }
local researchTime = { 21600, 43200, 64800, 86400, 0 }
local needLab = { 0, 4, 5, 6, 7 }

local config = {
  maxLevel = maxLevel,
  speed = 4,
  range = 15.2,
  attackSpeed = 1,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 4,
  trainingTime = 120,
  trainingCost = { gas = trainingCost[level] },
  impactPerAttack = healthPoints[level],
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "vehicleFactory", level = 3 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
