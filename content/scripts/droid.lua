-- Builder droid: walks between its hut and the building it works on.
local maxLevel = 1
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

return { maxLevel = maxLevel, speed = 2.5, healthPoints = 100 }
