-- Command center: holds some gold and gas and gates the rest of the base.
local maxLevel = 10
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end

local healthPoints = { 1500, 2000, 2600, 3300, 4100, 5000, 6000, 7100, 8300, 9600 }
-- price and seconds of the upgrade from a level to the next
local upgradeCost = { 1000, 4000, 12000, 35000, 90000, 200000, 400000, 750000, 1200000, 0 }
local upgradeTime = { 10, 300, 1800, 7200, 14400, 28800, 43200, 64800, 86400, 0 }
-- how many may stand at command center level 0, 1, ... 10
local allowed = { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }
local store = { 1000, 2000, 4000, 8000, 15000, 25000, 40000, 60000, 80000, 100000 }

local config = {
  maxLevel = maxLevel,
  healthPoints = healthPoints[level],
  buildCost = { gold = 0 },
  buildTime = 0,
  upgradeCost = { gold = upgradeCost[level] },
  upgradeTime = upgradeTime[level],
  maxCount = allowed[cc + 1],
  capacity = { gold = store[level], gas = store[level] },
}
-- The command center gates every other kind; its own upgrades wait only for the price and the droid.
return config
