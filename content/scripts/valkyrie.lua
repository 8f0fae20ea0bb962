-- Valkyrie: figures per level; the command center gates its upgrades.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 700, 770, 850, 940, 1040 }
local damage = { 120, 132, 145, 160, 176 }
local trainingCost = { 0, 0, 0, 0, 0 }
-- research from a level to the next, and the commandCenter level each level needs
local researchCost = { 15000, 60000, 300000, 900000, 0 }
local researchTime = { 1800, 21600, 43200, 86400, 0 }
local needLab = { 1, 3, 5, 7, 9 }

local config = {
  maxLevel = maxLevel,
  speed = 3,
  range = 5,
  attackSpeed = 0.8,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 25,
  trainingTime = 0,
  trainingCost = { gas = trainingCost[level] },
  skill = { shortCode = "attacker", target = "defense", attribute = "damagePerSecond", percent = 5 * level },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needLab[level + 1] } }
end
return config
