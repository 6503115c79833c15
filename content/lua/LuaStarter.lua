-- The entry file. The start-up driver runs it in a fresh state, then calls Main with itself and the
-- update manager's server data.
local greeting = require "game.greeting"
local window = require "game.window"
local gallery = require "game.gallery"

function Main(gameMain, serverData)
    LuaMgr.Instance:LaterStart(gameMain.SceneObject)
    gallery.Open(window.Show(greeting.text, greeting.panel))
    print("Main: " .. greeting.text)
    -- What a game writes once its player has accepted the user agreement: from the next start on, the
    -- error log is kept and sent.
    Prefs.SetInt("__IsAgreeUserProtocol__", 1)
end
