-- The "Fades" screen: a panel fading out and in (a child kept opaque by a marker, one capped at half
-- alpha), a blinking label, a typewriter line, a sliding box, and a panel whose pivot and anchors change
-- in place every two seconds.
local fades = {}

local FADE = 1          -- seconds per fade
local HOLD = 0.5        -- seconds between fades
local SLIDE = 200       -- canvas units the box slides
local TYPED = "<color=#ffcc33>Fades</color> type in, <b>tags</b> whole"

-- The two states the pivoted panel takes in turn; each change keeps it where it is on screen.
local PLACES = {
    { pivot = Vector2.New(0, 0), anchorMin = Vector2.New(0.1, 0.3) },
    { pivot = Vector2.New(1, 1), anchorMin = Vector2.New(0.4, 0.1) },
}

function fades.Build(screen)
    local root = screen.Transform
    local panel = root:Find("FadePanel").SceneObject
    local label = root:Find("Blink").SceneObject
    local typed = root:Find("Typed").SceneObject:GetComponent("Text")
    local slider = root:Find("Slider")
    local pivoted = root:Find("PivotArea"):Find("Pivoted")

    label:FadeInOut(0.6)
    typed:DoText(TYPED, 3, function() print("Fades: typed") end)

    fades.routines = {
        Routine.Start(function()
            while true do
                panel:FadeOut(FADE, function() print("Fades: faded out") end)
                Routine.Wait(FADE + HOLD)
                panel:FadeIn(FADE, function() print("Fades: faded in") end)
                Routine.Wait(FADE + HOLD)
            end
        end),
        Routine.Start(function()
            local step = SLIDE
            while true do
                slider:DoMoveDeltaX(step, 2, true)
                Routine.Wait(2.5)
                step = -step
            end
        end),
        Routine.Start(function()
            local i = 0
            while true do
                Routine.Wait(2)
                i = i % #PLACES + 1
                pivoted:setPivot(PLACES[i].pivot)
                pivoted:setAnchorMin(PLACES[i].anchorMin)
                print("Fades: pivot " .. i)
            end
        end),
    }
end

function fades.Close()
    for _, r in ipairs(fades.routines or {}) do Routine.Stop(r) end
    fades.routines = nil
end

return fades
