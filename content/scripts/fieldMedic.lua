-- Field Medic: figures per level; research raises the level.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 120, 135, 150, 170, 190 }
local damage = { -35, -42, -55, -65, -80 }
local trainingCost = { 5000, 6000, 8000, 10000, 12000 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 150000, 400000, 750000, 1250000, 0 }
local researchTime = { 28800, 50400, 72000, 86400, 0 }
local needLab = { 0, 4, 5, 6, 7 }

local config = {
  maxLevel = maxLevel,
  speed = 1.6,
  range = 4,
  attackSpeed = 1,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 5,
  trainingTime = 300,
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "soldierBarracks", level = 5 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
