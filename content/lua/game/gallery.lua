-- The sample's gallery: one button per screen. A click opens the screen in place of the list; the back
-- button closes it and brings the list back.
local gallery = {}
local lists = require "game.lists"
local sound = require "game.sound"
local chat = require "game.chat"
local graph = require "game.graph"
local transition = require "game.transition"
local grid = require "game.grid"
local clicks = require "game.clicks"
local fades = require "game.fades"
local richtext = require "game.richtext"
local scene = require "game.scene"
local network = require "game.network"

local COLUMNS = 2
local ROWS = 6   -- twelve entries fit; the top strip of the screen is left to the back button

local builtin = require "game.builtin"
local run = builtin.run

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
                sound.Build(w, run)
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
        name = "Grid",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/GridScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                grid.Build(w)
            end, true, false)
        end,
        hide = grid.Close,
    },
    {
        name = "Clicks",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/ClicksScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                clicks.Build(w)
            end, true, false)
        end,
        hide = clicks.Close,
    },
    {
        name = "Fades",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/FadesScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                fades.Build(w)
            end, true, false)
        end,
        hide = fades.Close,
    },
    {
        name = "Rich text",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/RichTextScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                richtext.Build(w)
            end, true, false)
        end,
        hide = richtext.Close,
    },
    {
        name = "Scene",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/SceneScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                scene.Build(w, run)
            end, true, false)
        end,
        hide = scene.Close,
    },
    {
        name = "Network",
        show = function(ui, shown)
            ui:LoadUI("UI/Windows/NetworkScreen.prefab", function(w)
                if not w then return end
                table.insert(shown, w)
                network.Build(w)
            end, true, false)
        end,
        hide = network.Close,
    },
}

-- A child on its parent's layer (the UI camera draws and hits the UI layer only), spanning a fraction of it.
local function place(obj, parent, x0, y0, x1, y1)
    obj.Layer = parent.SceneObject.Layer
    local rect = obj:GetOrAddComponent("RectTransform")
    rect:SetParent(parent, false)
    rect.AnchorMin = Vector2.New(x0, y0)
    rect.AnchorMax = Vector2.New(x1, y1)
    rect.OffsetMin = Vector2.New(0, 0)
    rect.OffsetMax = Vector2.New(0, 0)
    return rect
end

-- The entries' templates carry their press effects: every entry shrinks while pressed, every second one
-- also flashes, and the first one bursts.
local function entryTemplate(index)
    if index == 1 then return "UI/GalleryBurstEntry.prefab" end
    if index % 2 == 0 then return "UI/GalleryFlashEntry.prefab" end
    return "UI/GalleryEntry.prefab"
end

-- Entry i sits in row-major order on a grid of COLUMNS x ROWS cells, with a margin inside each cell.
local function addEntry(parent, index, name, onClick)
    local col = (index - 1) % COLUMNS
    local row = (index - 1) // COLUMNS
    local w, h = 1 / COLUMNS, 1 / ROWS
    local obj
    run(function() obj = UIManager.Instance:LoadSubUISync(entryTemplate(index)) end)
    if not obj then error("no gallery entry template " .. entryTemplate(index), 0) end
    obj.Name = "Entry" .. index
    place(obj, parent, (col + 0.04) * w, 1 - (row + 0.92) * h, (col + 0.96) * w, 1 - (row + 0.08) * h)
    obj:GetComponent("VClick").onClick = onClick
    obj.Transform:Find("Label").SceneObject:GetComponent("Text").Content = index .. ". " .. name
    return obj
end

local function close(shown)
    for _, w in ipairs(shown) do
        if w then UIManager.Instance:remove(w); VUtil.Destroy(w) end
    end
end

-- The touch effect loads its template in its first frame, and the built-in folder must serve it: a few
-- frames after the gallery is made the folder is switched on and the effect woken, and the folder goes
-- back once the effect's first frame has begun.
local function wakeTouchEffect(touch)
    Routine.Start(function()
        Routine.WaitFrames(5)
        local was = builtin.on()
        touch:SetActive(true)
        Routine.WaitFrames(2)
        builtin.off(was)
    end)
end

-- `cover`, if given, is drawn over the screens (the greeting): it is hidden while a screen is open.
function gallery.Open(cover)
    local ui = UIManager.Instance
    run(function()
        ui:LoadUI("UI/Gallery.prefab", function(g)
            if not g then return end
            -- above the screens' windows, so that the back button stays in reach; host windows go above it
            UIManager.MoveToTop(g)
            local list = g.Transform:Find("List").SceneObject
            local back = g.Transform:Find("Back").SceneObject
            local entries = list.Transform:Find("Entries")
            local open -- the screen shown and its windows

            -- the cover goes with its scene when a screen changes scenes: then there is nothing to show again
            local function showCover(on)
                if cover and not pcall(function() cover:SetActive(on) end) then cover = nil end
            end

            local function leave()
                if not open then return end
                local s, shown = open.screen, open.shown
                open = nil
                back:SetActive(false)
                list:SetActive(true)
                showCover(true)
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
                showCover(false)
                local ok, err = pcall(run, function() s.show(ui, shown) end)
                if not ok then
                    -- a screen that fails to open leaves the gallery as it was
                    leave()
                    error(err, 0)
                end
                print("Gallery: " .. s.name)
            end

            local made = {}
            for i, s in ipairs(screens) do made[i] = addEntry(entries, i, s.name, function() enter(s) end) end
            -- the switch greys entry 2 out and back; greyed out, it refuses clicks
            local greyed = made[2]:GetComponent("VClick")
            list.Transform:Find("Switch").SceneObject:GetComponent("Toggle").ValueChanged:Add(function(on) greyed.interactable = not on end)
            wakeTouchEffect(g.Transform:Find("TouchEffect").SceneObject)
            back:GetComponent("VClick").onClick = leave
            back:SetActive(false)
        end, false, false)
    end)
end

return gallery
