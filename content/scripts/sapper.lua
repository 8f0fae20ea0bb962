-- Sapper: figures per level; research raises the level.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 20, 24, 29, 35, 42, 54 }
local damage = { 25, 32, 42, 55, 70, 90 }
local trainingCost = { 600, 800, 1000, 1200, 1400, 1600 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 30000, 75000, 200000, 450000, 1000000, 0 }
local researchTime = { 7200, 21600, 43200, 64800, 86400, 0 }
local needLab = { 0, 2, 3, 4, 5, 6 }

local config = {
  maxLevel = maxLevel,
  speed = 3.5,
  range = 0.8,
  attackSpeed = 2,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 2,
  trainingTime = 60,
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "soldierBarracks", level = 3 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
