-- The "Transition" screen: the sample changes scenes behind the transition covers. It goes to a second
-- scene behind the progress bar and holds the cover until "Continue", comes back behind the blinds, and
-- crosses to the other scene with a plain fade. The UI canvas stays, and with it the gallery.
local transition = {}
local widgets = require "game.widgets"

local FIRST, SECOND = "GalleryFirst", "GallerySecond"
local BLINDS = "Prefabs/Misc/SMTransitions/SMBlindsTransition"
local FADE = "Prefabs/Misc/SMTransitions/SMFadeTransition"
local BUTTON = Color.New(0.4, 0.3, 0.2, 1)
local PHASES = { [SMTransitionState.Out] = "covering", [SMTransitionState.Hold] = "holding", [SMTransitionState.In] = "uncovering" }

-- a button across the screen, from y0 to y1
local function button(parent, name, caption, y0, y1, onClick)
    widgets.button(parent, name, caption, 0.1, y0, 0.9, y1, onClick, BUTTON, 26)
end

-- What the player sees of a transition: its phase, and while it holds, the load or the hold's way out.
local function phase(loading)
    local t = LuaEngineKinds.FindActive("SMTransition")
    if not t then return "none" end
    local s = PHASES[t.state] or "none"
    if t.state == SMTransitionState.Hold then
        if loading then
            s = s .. ": loading " .. loading
        elseif SMTransition.waitLoad then
            s = s .. ": press Continue"
        end
    end
    return s
end

function transition.Build(screen)
    local root = screen.Transform
    local sceneText = widgets.text(root, "Scene")
    local stateText = widgets.text(root, "State")
    local scene = transition.scene or "StartMain"
    local starting = false -- asked for, not yet running: the transition starts on its first frame
    local loading -- the scene asked for, until it has loaded
    local function show()
        if starting and not LuaEngineKinds.FindActive("SMTransition") then starting = false end -- it never ran
        sceneText.Content = "Scene: " .. scene
        stateText.Content = "Transition: " .. phase(loading)
    end

    -- the start scene's managers stay while the sample changes scenes
    UIManager.Instance:Init()
    AudioManager.Instance:Init()
    PoolManager.Instance:Init()
    SMSceneManager.Instance:Init()
    SMTransition.actionSceneLoading = function(id)
        starting = false
        print("Transition: loading " .. id)
    end
    SMTransition.actionSceneLoaded = function(id)
        loading = nil
        scene = id
        transition.scene = id
        print("Transition: loaded " .. id)
    end

    local function go(id, start)
        if starting or SMTransition.isLoading then return end
        starting = start(id)
        if starting then loading = id end
    end
    button(root, "SecondButton", "Second scene (progress bar)", 0.5, 0.6, function()
        go(SECOND, function(id) return SMSceneManager.Instance:LoadScreen(id, true) end)
    end)
    button(root, "ContinueButton", "Continue", 0.37, 0.47, function() SMTransition.waitLoad = false end)
    button(root, "BackButton", "Back (blinds)", 0.24, 0.34, function()
        go(FIRST, function(id) return SMSceneManager.Instance:LoadScreen(id, BLINDS) end)
    end)
    button(root, "FadeButton", "Other scene (fade)", 0.11, 0.21, function()
        go(scene == SECOND and FIRST or SECOND, function(id) return SMSceneManager.Instance:LoadScreen(id, FADE) end)
    end)
    UIManager.SetLayerMask(root, false)
    show()
    transition.routine = Routine.Start(function()
        while true do
            Routine.WaitFrames(1)
            show()
        end
    end)
end

-- A held cover is let go, so that it does not stay over the next screen.
function transition.Close()
    if transition.routine then Routine.Stop(transition.routine); transition.routine = nil end
    SMTransition.waitLoad = false
    SMTransition.actionSceneLoading = nil
    SMTransition.actionSceneLoaded = nil
end

return transition
