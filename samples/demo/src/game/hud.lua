-- A line of status text drawn over the stage camera each frame.
local hud = {}

local white = Engine.Color(1, 1, 1)
local origin = Engine.Vector2(16, 16)

function hud.start()
    print('demo hud ready')
end

function hud.tick(frames)
    Engine.Graphics.DrawText('Demo game - frame ' .. frames, origin, 24, white)
end

return hud
