-- Warden: figures per level; the command center gates its upgrades.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 2200, 2450, 2700, 3000, 3300 }
local damage = { 60, 66, 73, 80, 88 }
-- upgrade from a level to the next, and the command center level each level needs
local researchCost = { 10000, 40000, 175000, 500000, 0 }
local researchTime = { 1800, 21600, 43200, 86400, 0 }
local needCc = { 1, 3, 5, 7, 9 }

local config = {
  maxLevel = maxLevel,
  speed = 1.8,
  range = 7,
  attackSpeed = 1.5,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 25,
  skill = { shortCode = "influence", target = "troop", attribute = "healthPoints", percent = 8 * level },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
