-- The "Clicks" screen: a click counter, a long-press button, a handle that follows a drag, a swipe pad,
-- the touch recogniser's last state and a forwarder that names the last pointer event it passed on.
local clicks = {}
local widgets = require "game.widgets"
local text = widgets.text

local TOUCH_STATES = { "None", "AFingerOneTap", "AFingerDoubleTap", "AFingerHold", "AFingerHoldStop", "AFingerSlash",
    "AFingerMove", "TwoFingersTap", "TwoFingersDoubleTap", "TwoFingersSlash" }
local GESTURES = { "None", "LeftUp", "RightUp", "LeftDown", "RightDown" }
local FORWARDED = { "onClick", "onDown", "onUp", "onEnter", "onExit", "onBeginDrag", "onDrag", "onEndDrag", "onCancel", "onSelect" }

-- Enums reach the scripts as numbers: a table from number to name.
local function names(enum, list)
    local t = {}
    for _, n in ipairs(list) do t[enum[n]] = n end
    return t
end

local function button(root, name)
    local t = root:Find(name)
    return t.SceneObject:GetComponent("VClick"), text(t, "Label")
end

local function clamp(v, lo, hi)
    if v < lo then return lo elseif v > hi then return hi end
    return v
end

-- Positions come in screen pixels; the handle moves in its area's own units, kept inside the area.
local function dragHandle(area)
    local handle = area:Find("Handle")
    local click = handle.SceneObject:GetComponent("VClick")
    local grabX, grabY = 0, 0
    local function toArea(p)
        local ok, l = RectTransformUtility.ScreenPointToLocalPointInRectangle(area, p, click.targetCamera or UIManager.uiCamera)
        return ok, l
    end
    click.onDown = function(p)
        local ok, l = toArea(p)
        if not ok then return end
        local at = handle.AnchoredPosition
        grabX, grabY = l.X - at.X, l.Y - at.Y
    end
    click.onDrag = function(p)
        local ok, l = toArea(p)
        if not ok then return end
        local size, own = area.Size, handle.SizeDelta
        local hx, hy = (size.X - own.X) / 2, (size.Y - own.Y) / 2
        handle.AnchoredPosition = Vector2.New(clamp(l.X - grabX, -hx, hx), clamp(l.Y - grabY, -hy, hy))
    end
end

-- The forwarder's per-frame selection update would hide every other name: it is counted on its own line.
local function forwarder(obj)
    local last, updates = text(obj.Transform, "Label"), text(obj.Transform, "Updates")
    local listener = EventTriggerListener.Get(obj)
    for _, name in ipairs(FORWARDED) do
        listener[name] = function() last.Content = "last event: " .. name end
    end
    local n = 0
    listener.onUpdateSelect = function()
        n = n + 1
        updates.Content = "selection updates: " .. n
    end
end

function clicks.Build(screen)
    local root = screen.Transform

    local counter, counted = button(root, "Counter")
    local count = 0
    counter.onClick = function()
        count = count + 1
        counted.Content = "clicks: " .. count
    end

    local hold, held = button(root, "Hold")
    hold:SetPressTime(0.6)
    hold.onClick = function() held.Content = "a click" end
    hold.onLongpress = function() held.Content = "long press" end
    hold.onLongPressClick = function() held.Content = "long press, then a click" end

    dragHandle(root:Find("DragArea"))

    local pad, swiped = button(root, "Pad")
    local gestures = names(VClick.Gesture, GESTURES)
    pad.onBeginGesture = function(g, p, degree)
        swiped.Content = string.format("swipe: %s at %.1f degrees", gestures[g] or tostring(g), degree)
    end

    forwarder(root:Find("Forwarder").SceneObject)

    -- the recogniser's state lasts the frame it is seen in; the label keeps the last one that was not None
    local touch = text(root, "Touch")
    local states = names(TouchState, TOUCH_STATES)
    clicks.routine = Routine.Start(function()
        while true do
            local s = GameInput.UserInput.TouchState
            if s ~= TouchState.None then touch.Content = "touch: " .. (states[s] or tostring(s)) end
            Routine.WaitFrames(1)
        end
    end)
end

function clicks.Close()
    if clicks.routine then Routine.Stop(clicks.routine); clicks.routine = nil end
end

return clicks
