-- Orbital Strike: figures per level; research raises the level.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local trainingCost = { 4000, 4800, 5600, 6400, 7200 }
local lifeTime = { 10, 10, 10, 10, 10 }
local damage = { 300, 380, 460, 540, 620 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 125000, 300000, 600000, 1000000, 0 }
local researchTime = { 28800, 50400, 72000, 86400, 0 }
local needLab = { 0, 4, 6, 7, 8 }

local config = {
  maxLevel = maxLevel,
  healthPoints = 1,
  range = 2.5,
  lifeTime = lifeTime[level],
  housingSpace = 2,
  trainingTime = 240,
  trainingCost = { gas = trainingCost[level] },
  damagePerSecond = damage[level],
  attackSpeed = 1,
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "techSkillsFactory", level = 4 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
