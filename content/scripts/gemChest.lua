-- Chest of Gems: the gems the pack grants.
local maxLevel = 1
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

return { maxLevel = maxLevel, capacity = { gem = 1200 } }
