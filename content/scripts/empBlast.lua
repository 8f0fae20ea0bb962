-- EMP Blast: figures per level; research raises the level.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local trainingCost = { 3000, 3600, 4200, 4800, 5400 }
local lifeTime = { 3, 4, 5, 6, 7 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 100000, 250000, 500000, 900000, 0 }
local researchTime = { 28800, 50400, 72000, 86400, 0 }
local needLab = { 0, 4, 6, 7, 8 }

local config = {
  maxLevel = maxLevel,
  healthPoints = 1,
  range = 3,
  lifeTime = lifeTime[level],
  housingSpace = 2,
  trainingTime = 180,
  trainingCost = { gas = trainingCost[level] },
  skill = { shortCode = "attacker", target = "defense" },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "techSkillsFactory", level = 3 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
