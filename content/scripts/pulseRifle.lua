-- Pulse Rifle: added to the figures of the character that carries it.
local maxLevel = 3
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local damage = { 3, 5, 8 }
local healthPoints = { 0, 0, 0 }
local trainingTime = { 5, 5, 5 }
local trainingCost = { 10, 20, 30 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 20000, 100000, 0 }
local researchTime = { 3600, 28800, 0 }
local needLab = { 0, 2, 4 }

local config = {
  maxLevel = maxLevel,
  damagePerSecond = damage[level],
  healthPoints = healthPoints[level],
  trainingTime = trainingTime[level],
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
