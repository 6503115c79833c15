-- The pieces the gallery's screens build their objects from: rectangles laid by anchors, painted images,
-- labels and buttons, and the texts a window's template already holds.
local widgets = {}

local BUTTON = Color.New(0.25, 0.3, 0.45, 1)

-- A child spanning the given fraction of its parent, on its parent's layer (set now: the layer pass over a
-- window skips what is inactive); the object and its rectangle.
function widgets.rect(name, parent, x0, y0, x1, y1)
    local o = SceneObject.New(name)
    o.Layer = parent.SceneObject.Layer
    local r = o:AddComponent("RectTransform")
    r:SetParent(parent, false)
    r.AnchorMin = Vector2.New(x0, y0)
    r.AnchorMax = Vector2.New(x1, y1)
    r.OffsetMin = Vector2.New(0, 0)
    r.OffsetMax = Vector2.New(0, 0)
    return o, r
end

-- An opaque image of the given colour on `o`.
function widgets.paint(o, r, g, b)
    local i = o:AddComponent("Image")
    i.Color = Color.New(r, g, b, 1)
    return i
end

-- A "Label" child that fills its parent with `s` centred in it (size 20 unless given).
function widgets.label(parent, s, size)
    local t = widgets.rect("Label", parent, 0, 0, 1, 1):AddComponent("Text")
    t.Content = s
    t.FontSize = size or 20
    t.Alignment = TextAnchor.MiddleCenter
    t.RaycastTarget = false
    return t
end

-- A coloured rectangle with a white caption that calls `onClick` with nothing when clicked; the colour
-- and the caption's size are the usual ones unless given.
function widgets.button(parent, name, caption, x0, y0, x1, y1, onClick, colour, size)
    local o = widgets.rect(name, parent, x0, y0, x1, y1)
    o:AddComponent("Image").Color = colour or BUTTON
    local label = widgets.label(o.Transform, caption, size or 24)
    label.Color = Color.New(1, 1, 1, 1)
    local click = o:AddComponent("VClick")
    click.onClick = function() onClick() end
    return click
end

-- The text of the named child of `parent`.
function widgets.text(parent, name)
    return parent:Find(name).SceneObject:GetComponent("Text")
end

return widgets
