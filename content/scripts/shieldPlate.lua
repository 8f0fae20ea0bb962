-- Shield Plate: added to the figures of the character that carries it.
local maxLevel = 3
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local damage = { 0, 0, 0 }
local healthPoints = { 80, 140, 220 }
local trainingTime = { 10, 10, 10 }
local trainingCost = { 60, 100, 150 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 20000, 100000, 0 }
local researchTime = { 3600, 28800, 0 }
local needLab = { 2, 4, 6 }

local config = {
  maxLevel = maxLevel,
  damagePerSecond = damage[level],
  healthPoints = healthPoints[level],
  trainingTime = trainingTime[level],
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "researchLab", level = 2 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
