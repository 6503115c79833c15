-- The sample's gallery: one entry per screen. Until entries take clicks, the screens are shown in turn.
local gallery = {}
local lists = require "game.lists"
local sound = require "game.sound"
local chat = require "game.chat"
local graph = require "game.graph"
local transition = require "game.transition"

local HOLD = 6   -- seconds the gallery alone is shown, and each screen after it
local ENTRY = Color.New(0.8, 0.85, 1, 1)

-- Windows and clips of the sample come from the built-in folder; the switch is read when a load is asked
-- for. Calls may nest: the switch goes back to what it was.
local function builtin(f)
    local was = LoadManager.UseResourceOnly
    LoadManager.UseResourceOnly = true
    local ok, err = pcall(f)
    LoadManager.UseResourceOnly = was
    if not ok then error(err, 0) end
end

-- Each screen loads its windows and returns them, so that the next one can take their place.
local screens = {
    {
        name = "Windows",
        show = function(ui, shown)
            -- an ordinary window with an expanded placeholder, and a host window over it and the strips
            ui:LoadUI("UI/Windows/WindowsScreen.prefab", function(w) table.insert(shown, w) end, true, false)
            ui:LoadHostUI("UI/Windows/WindowsHost.prefab", function(w) table.insert(shown, w) end, true, false)
        end,
    },
    {
        name = "Lists",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/ListsScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                lists.Build(w)
            end, true, false)
        end,
    },
    {
        name = "Sound",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/SoundScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                sound.Build(w, builtin)
            end, true, false)
        end,
        hide = sound.Close,
    },
    {
        name = "Chat input",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/ChatScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                chat.Build(w)
            end, true, false)
        end,
    },
    {
        name = "Graph",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/GraphScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                graph.Build(w)
            end, true, false)
        end,
        hide = graph.Close,
    },
    {
        name = "Transition",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/TransitionScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                transition.Build(w)
            end, true, false)
        end,
        hide = transition.Close,
    },
}

local function addEntry(parent, index, name)
    local obj = SceneObject.New("Entry" .. index)
    local rect = obj:AddComponent("RectTransform")
    rect:SetParent(parent, false)
    local top = 1 - (index - 1) * 0.32
    rect.AnchorMin = Vector2.New(0.05, top - 0.32)
    rect.AnchorMax = Vector2.New(0.95, top)
    rect.OffsetMin = Vector2.New(0, 0)
    rect.OffsetMax = Vector2.New(0, 0)
    local text = obj:AddComponent("Text")
    text.Content = index .. ". " .. name
    text.FontSize = 28
    text.Color = ENTRY
end

local function close(shown)
    for _, w in ipairs(shown) do
        if w then UIManager.Instance:remove(w); VUtil.Destroy(w) end
    end
end

function gallery.Open()
    local ui = UIManager.Instance
    builtin(function()
        ui:LoadUI("UI/Gallery.prefab", function(g)
            if not g then return end
            local entries = g.Transform:Find("Entries")
            for i, s in ipairs(screens) do addEntry(entries, i, s.name) end
            Routine.Start(function()
                while true do
                    for _, s in ipairs(screens) do
                        Routine.Wait(HOLD)
                        local shown = {}
                        builtin(function() s.show(ui, shown) end)
                        print("Gallery: " .. s.name)
                        Routine.Wait(HOLD)
                        if s.hide then s.hide() end
                        close(shown)
                    end
                end
            end)
        end, false, false)
    end)
end

return gallery
