-- Repair Pulse: figures per level; research raises the level.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local trainingCost = { 1500, 2000, 2500, 3000, 3500 }
local lifeTime = { 8, 9, 10, 11, 12 }
-- research from a level to the next, and the lab level each level needs
local researchCost = { 75000, 200000, 450000, 850000, 0 }
local researchTime = { 21600, 43200, 64800, 86400, 0 }
local needLab = { 0, 3, 5, 7, 8 }

local config = {
  maxLevel = maxLevel,
  healthPoints = 1,
  range = 5,
  lifeTime = lifeTime[level],
  housingSpace = 1,
  trainingTime = 120,
  trainingCost = { gas = trainingCost[level] },
  skill = { shortCode = "influence", target = "troop", attribute = "damagePerSecond", percent = 15 + 5 * level },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "techSkillsFactory", level = 2 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "researchLab", level = needLab[level + 1] } }
end
return config
