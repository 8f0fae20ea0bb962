-- Hover Tank: figures per level; research raises the level.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 180, 210, 240, 270, 310, 350 }
local damage = { 40, 48, 57, 67, 78, 90 }
local trainingCost = { 400, 600, 800, 1000, 1300, 1600 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 75000, 175000, 350000, 650000, 1150000, 0 }
local researchTime = { 14400, 28800, 50400, 72000, 86400, 0 }
local needLab = { 0, 3, 4, 5, 6, 7 }

local config = {
  maxLevel = maxLevel,
  speed = 3,
  range = 5,
  attackSpeed = 1.5,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 4,
  trainingTime = 90,
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "vehicleFactory", level = 2 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
