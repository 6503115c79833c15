-- The sample's gallery: one button per screen. A click opens the screen in place of the list; the back
-- button closes it and brings the list back.
local gallery = {}
local lists = require "game.lists"
local sound = require "game.sound"
local chat = require "game.chat"
local graph = require "game.graph"
local transition = require "game.transition"
local scene = require "game.scene"

local ENTRY = Color.New(0.25, 0.27, 0.38, 1)
local LABEL = Color.New(0.8, 0.85, 1, 1)
local COLUMNS = 2
local ROWS = 5   -- ten entries fit; the top strip of the screen is left to the back button

-- Windows and clips of the sample come from the built-in folder; the switch is read when a load is asked
-- for. Calls may nest: the switch goes back to what it was.
local function builtin(f)
    local was = LoadManager.UseResourceOnly
    LoadManager.UseResourceOnly = true
    local ok, err = pcall(f)
    LoadManager.UseResourceOnly = was
    if not ok then error(err, 0) end
end

-- Each screen loads its windows into `shown`; the gallery destroys them when the screen is left, after
-- calling its `hide`, if it has one.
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
    {
        name = "Scene",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/SceneScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                scene.Build(w, builtin)
            end, true, false)
        end,
        hide = scene.Close,
    },
}

-- A child on its parent's layer (the UI camera draws and hits the UI layer only), spanning a fraction of it.
local function place(obj, parent, x0, y0, x1, y1)
    obj.Layer = parent.SceneObject.Layer
    local rect = obj:AddComponent("RectTransform")
    rect:SetParent(parent, false)
    rect.AnchorMin = Vector2.New(x0, y0)
    rect.AnchorMax = Vector2.New(x1, y1)
    rect.OffsetMin = Vector2.New(0, 0)
    rect.OffsetMax = Vector2.New(0, 0)
    return rect
end

-- Entry i sits in row-major order on a grid of COLUMNS x ROWS cells, with a margin inside each cell.
local function addEntry(parent, index, name, onClick)
    local col = (index - 1) % COLUMNS
    local row = (index - 1) // COLUMNS
    local w, h = 1 / COLUMNS, 1 / ROWS
    local obj = SceneObject.New("Entry" .. index)
    local rect = place(obj, parent, (col + 0.04) * w, 1 - (row + 0.92) * h, (col + 0.96) * w, 1 - (row + 0.08) * h)
    obj:AddComponent("Image").Color = ENTRY
    local button = obj:AddComponent("VClick")
    button.onClick = onClick
    local label = SceneObject.New("Label")
    place(label, rect, 0.05, 0, 1, 1)
    local text = label:AddComponent("Text")
    text.Content = index .. ". " .. name
    text.FontSize = 26
    text.Color = LABEL
    text.RaycastTarget = false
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
            -- above the screens' windows, so that the back button stays in reach; host windows go above it
            UIManager.MoveToTop(g)
            local list = g.Transform:Find("List").SceneObject
            local back = g.Transform:Find("Back").SceneObject
            local entries = list.Transform:Find("Entries")
            local open -- the screen shown and its windows

            local function leave()
                if not open then return end
                local s, shown = open.screen, open.shown
                open = nil
                back:SetActive(false)
                list:SetActive(true)
                local ok, err = true, nil
                if s.hide then ok, err = pcall(s.hide, ui, shown) end
                close(shown)
                print("Gallery: back from " .. s.name)
                if not ok then error(err, 0) end
            end

            local function enter(s)
                if open then return end
                local shown = {}
                open = { screen = s, shown = shown }
                list:SetActive(false)
                back:SetActive(true)
                local ok, err = pcall(builtin, function() s.show(ui, shown) end)
                if not ok then
                    -- a screen that fails to open leaves the gallery as it was
                    leave()
                    error(err, 0)
                end
                print("Gallery: " .. s.name)
            end

            for i, s in ipairs(screens) do addEntry(entries, i, s.name, function() enter(s) end) end
            back:GetComponent("VClick").onClick = leave
            back:SetActive(false)
        end, false, false)
    end)
end

return gallery
