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
    -- The game is ready: the launch screen goes.
    GameLib.LaunchViewMgr.Instance:CloseView()
    -- A node template from a bundle, whose sprites come from another bundle (its dependency).
    GameLib.AssetLoader.Instance:CreateUObject('res/demo/badge.ab', 'Badge', function(template)
        if template == nil then
            print('demo badge missing')
            return
        end
        local badge = template:Instantiate(G.GameStage)
        print('demo badge ' .. badge.Name .. ' with ' .. badge.Transform.ChildCount .. ' child')
        -- The game is ready: the launch screen gives way to it.
        GameLib.LaunchViewMgr.Instance:CloseView()
    end, GameLib.AssetPriority.Second, false)
end

function update()
    frames = frames + 1
    hud.tick(frames)
end
