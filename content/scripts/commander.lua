-- Commander: figures per level; the command center gates its upgrades.
local maxLevel = 5
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

local healthPoints = { 1500, 1650, 1800, 2000, 2200 }
local damage = { 100, 110, 122, 135, 150 }
-- upgrade from a level to the next, and the command center level each level needs
local researchCost = { 5000, 25000, 125000, 400000, 0 }
local researchTime = { 1800, 21600, 43200, 86400, 0 }
local needCc = { 1, 2, 4, 6, 8 }

local config = {
  maxLevel = maxLevel,
  speed = 2.2,
  range = 1,
  attackSpeed = 1.2,
  healthPoints = healthPoints[level],
  damagePerSecond = damage[level],
  housingSpace = 25,
  skill = { shortCode = "influence", target = "troop", attribute = "damagePerSecond", percent = 10 + 5 * level },
  upgradeCost = { gas = researchCost[level] },
  upgradeTime = researchTime[level],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
