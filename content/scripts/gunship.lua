-- Gunship: figures per level; research raises the level.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 500, 560, 620, 690, 770, 850 }
local damage = { 40, 48, 58, 70, 84, 100 }
local trainingCost = { 4000, 5000, 6000, 7000, 8000, 9000 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 200000, 450000, 750000, 1100000, 1500000, 0 }
local researchTime = { 28800, 50400, 72000, 86400, 86400, 0 }
local needLab = { 0, 5, 6, 7, 8, 8 }

local config = {
  maxLevel = maxLevel,
  speed = 2,
  range = 15.5,
  attackSpeed = 1.5,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 8,
  trainingTime = 300,
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "vehicleFactory", level = 4 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
