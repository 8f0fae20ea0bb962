-- Droid hut: built at once and never upgraded; each further hut costs more.
local maxLevel = 1
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end
local count = $count
if count < 0 then count = 0 end

local healthPoints = { 250 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 0 }
local upgradeTime = { 0 }
-- command center level that allows each level
local needCc = { 1 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 0, 2, 2, 3, 3, 4, 4, 5, 5, 5, 5 }
-- The second hut is within reach of a new player's gems; later ones cost more.
local priceByCount = { 0, 200, 500, 1000, 2000 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gem = priceByCount[math.min(count, 4) + 1] },
  buildTime = 0,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  prerequisites = { { shortCode = "commandCenter", level = 1 } },
}
if level < maxLevel then
  config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
end
return config
