-- A window built by script from the engine kinds: a panel across the middle third of the screen with
-- a line of text on it.
local window = {}

local PANEL = Color.New(32 / 255, 96 / 255, 192 / 255, 1)
local OVERLAY = 0 -- RenderMode.ScreenSpaceOverlay: drawn over everything in screen pixels

-- A child whose rectangle spans the given fraction of its parent's.
local function place(obj, parent, minX, minY, maxX, maxY)
    local rect = obj:AddComponent("RectTransform") -- takes the place of the plain transform
    rect:SetParent(parent, false)
    rect.AnchorMin = Vector2.New(minX, minY)
    rect.AnchorMax = Vector2.New(maxX, maxY)
    rect.OffsetMin = Vector2.New(0, 0)
    rect.OffsetMax = Vector2.New(0, 0)
    return rect
end

-- panel: an optional {r, g, b} of 0-255 (the greeting's, which the hot update can change).
function window.Show(text, panel)
    local root = SceneObject.New("GreetingWindow")
    local rootRect = root:AddComponent("RectTransform")
    local canvas = root:AddComponent("Canvas")
    canvas.RenderMode = OVERLAY

    local colour = PANEL
    if panel then colour = Color.New(panel[1] / 255, panel[2] / 255, panel[3] / 255, 1) end
    local panelObject = SceneObject.New("Panel")
    local panelRect = place(panelObject, rootRect, 0, 1 / 3, 1, 2 / 3)
    panelObject:AddComponent("Image").Color = colour

    local label = SceneObject.New("Greeting")
    place(label, panelRect, 0, 0, 1, 1)
    local line = label:AddComponent("Text")
    line.Content = text
    line.FontSize = 48
    line.Color = Color.New(1, 1, 1, 1)
    return root
end

return window
