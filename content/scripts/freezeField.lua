-- Freeze Field: figures per level; research raises the level.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local trainingCost = { 2000, 2600, 3200, 3800, 4400 }
local lifeTime = { 4, 5, 6, 7, 8 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 50000, 150000, 350000, 750000, 0 }
local researchTime = { 14400, 36000, 57600, 86400, 0 }
local needLab = { 0, 2, 4, 6, 8 }

local config = {
  maxLevel = maxLevel,
  healthPoints = 1,
  range = 3.5,
  lifeTime = lifeTime[level],
  housingSpace = 1,
  trainingTime = 120,
  trainingCost = { gas = trainingCost[level] },
  skill = { shortCode = "freeze", target = "defense" },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "techSkillsFactory", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
