-- Exo Suit: added to the figures of the character that carries it.
local maxLevel = 3
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local damage = { 2, 3, 5 }
local healthPoints = { 40, 70, 110 }
local trainingTime = { 15, 15, 15 }
local trainingCost = { 80, 130, 200 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 20000, 100000, 0 }
local researchTime = { 3600, 28800, 0 }
local needLab = { 3, 5, 7 }

local config = {
  maxLevel = maxLevel,
  damagePerSecond = damage[level],
  healthPoints = healthPoints[level],
  trainingTime = trainingTime[level],
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "researchLab", level = 3 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
