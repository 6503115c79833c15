-- The entry file: the shell runs it in a fresh state, then calls Main.
local Hero = require "logic.hero"

function Main(gameMain, serverData)
  started = { gameMain = gameMain, serverData = serverData, hero = Hero.name }
  return "started"
end

VLuaUtil = {}
function VLuaUtil.GetMetatableLua(obj)
  return { __index = function(o, name) return handlers[name] end }
end
handlers = {}
