-- Two Day Shield: how long the base stays shielded, in seconds.
local maxLevel = 1
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end

return { maxLevel = maxLevel, lifeTime = 172800 }
