-- Marine: figures per level; research raises the level.
local maxLevel = 6
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 45, 54, 65, 78, 95, 110 }
local damage = { 8, 11, 14, 18, 23, 26 }
local trainingCost = { 25, 40, 60, 100, 150, 200 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 10000, 30000, 100000, 300000, 750000, 0 }
local researchTime = { 600, 7200, 21600, 43200, 86400, 0 }
local needLab = { 0, 1, 2, 3, 4, 5 }

local config = {
  maxLevel = maxLevel,
  speed = 2,
  range = 0.6,
  attackSpeed = 1,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 1,
  trainingTime = 20,
  trainingCost = { gas = trainingCost[level] },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "soldierBarracks", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
