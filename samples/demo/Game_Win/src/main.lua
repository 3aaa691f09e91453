-- Demo game entry: the host requires this module, then calls main() once and update() every frame.
local json = require 'rapidjson'
local hud = require 'game.hud'

local frames = 0

function __G__TRACKBACK__(err)
    print('script saw engine error: ' .. err)
end

function main()
    local G = GameLib.GlobalVar
    GameLib.LogHelper.Log('demo main: platform ' .. G.GamePlatform .. ', resource version ' .. G.ResVersion, GameLib.LogColor.Green)
    local runs = GameLib.LocalStorageMgr.GetInt('demo_runs', 0) + 1
    GameLib.LocalStorageMgr.SetInt('demo_runs', runs)
    local info = json.encode({ runs = runs, lang = G.Language, md5 = GameLib.GameUtil.StringMd5('demo') })
    print('demo state ' .. info)
    hud.start()
end

function update()
    frames = frames + 1
    hud.tick(frames)
end
