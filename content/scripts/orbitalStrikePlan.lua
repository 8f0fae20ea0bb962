-- Strike plane: flies over the target once; never targeted.
local maxLevel = 1
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

return { maxLevel = maxLevel, speed = 12, healthPoints = 1 }
