-- A script class for a LuaComponent: every function it receives goes into the journal.
local JournalView = {}
JournalView.__index = JournalView

local function note(self, what) journal(self.tag .. ":" .. what) end

function JournalView.new(class, go, params)
  local self = setmetatable({ go = go, tag = go.Name, n = params and params.Length or -1 }, class)
  journal(self.tag .. ":new(" .. tostring(self.n) .. ")")
  return self
end
function JournalView:InitComponent(comp) self.comp = comp; note(self, "InitComponent") end
function JournalView:InitGenerate(params) note(self, "InitGenerate(" .. (params and params.Length or -1) .. ")") end
function JournalView:Awake() note(self, "Awake") end
function JournalView:OnEnable() note(self, "OnEnable") end
function JournalView:Start() note(self, "Start") end
function JournalView:OnDisable() note(self, "OnDisable") end
function JournalView:OnDestroy() note(self, "OnDestroy") end
function JournalView:Jump() note(self, "Jump") end
return JournalView
