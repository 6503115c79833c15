-- A class whose Update raises every frame.
local FailingView = {}
FailingView.__index = FailingView
function FailingView.new(class, go) frames = 0; return setmetatable({}, class) end
function FailingView:Update() frames = frames + 1; error("update fails") end
return FailingView
