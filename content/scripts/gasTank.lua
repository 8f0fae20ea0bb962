-- Gas Tank: the gas it brings grows with the command center.
local maxLevel = 1
local level = $level
if level < 1 or level > maxLevel then level = maxLevel end
local cc = $ccLevel
if cc < 0 then cc = 0 end
if cc > 10 then cc = 10 end
local amount = { 6000, 12000, 24000, 48000, 90000, 150000, 240000, 360000, 480000, 600000 }

return { maxLevel = maxLevel, capacity = { gas = amount[math.max(cc, 1)] } }
