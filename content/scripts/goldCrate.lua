-- Gold Crate: the gold it brings grows with the command center.
local maxLevel = 1
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end
local amount = { 1000, 2000, 4000, 8000, 15000, 25000, 40000, 60000, 80000, 100000 }

return { maxLevel = maxLevel, capacity = { gold = amount[math.max(cc, 1)] } }
