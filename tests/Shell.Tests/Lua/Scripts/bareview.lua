-- A class with only new and Awake.
local BareView = {}
BareView.__index = BareView
function BareView.new(class, go) return setmetatable({}, class) end
function BareView:Awake() bareAwake = true end
return BareView
