-- Valkyrie: figures per level; the command center gates its upgrades.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 700, 770, 850, 940, 1040 }
local damage = { 120, 132, 145, 160, 176 }
-- upgrade from a level to the next, and the command center level each level needs
local researchCost = { 7500, 30000, 150000, 450000, 0 }
local researchTime = { 1800, 21600, 43200, 86400, 0 }
local needCc = { 1, 3, 5, 7, 9 }

local config = {
  maxLevel = maxLevel,
  speed = 3,
  range = 5,
  attackSpeed = 0.8,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 25,
  skill = { shortCode = "attacker", target = "defense", attribute = "damagePerSecond", percent = 5 * level },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
