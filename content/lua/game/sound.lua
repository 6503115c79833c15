-- The "Sound" screen: two musics, a voice, an effect from a scene object, a UI click and the channel mutes.
-- The screen plays them as a scripted sequence from its opening and names each step.
local sound = {}
local widgets = require "game.widgets"
local rect = widgets.rect

local MUSIC_A = "Audio/MusicA.wav"
local MUSIC_B = "Audio/MusicB.wav"
local VOICE = "Audio/Voice.wav"
local EFFECT = "Audio/Chirp.wav"
local CROSS_FADE = 2

local function text(parent, name, y0, y1, size)
    local t = rect(name, parent, 0.05, y0, 0.95, y1):AddComponent("Text")
    t.FontSize = size
    return t
end

-- The steps, each at its time in seconds from the screen's start.
local function steps(am, builtin, speaker, button)
    local music
    return {
        { 0, "music A loops", function()
            builtin(function() music = am:PlayBGM(MUSIC_A, 0, -1, false, 1, nil, false, 0) end)
        end },
        { 1, "music B cross-fades in over " .. CROSS_FADE .. " s", function()
            local old = music
            builtin(function() music = am:PlayBGM(MUSIC_B, 0, -1, false, 1, nil, true, CROSS_FADE) end)
            am:StopBGMWithKey(old, CROSS_FADE)
        end },
        { 3.3, "a voice ducks the music", function()
            builtin(function() am:PlayVoice(1, VOICE, 0, 1, 1) end)
        end },
        { 4.0, "an effect sounds from the speaker", function()
            builtin(function() am:PlaySound(1, EFFECT, 0, 1, 1, nil, speaker) end)
        end },
        { 4.4, "a UI click", function() am:PlayUIAudio(button.click, 0, 1) end },
        { 4.7, "music muted", function() AudioManager.BGMMute = true end },
        { 5.1, "effects muted", function()
            AudioManager.SEMute = true
            builtin(function() am:PlaySound(1, EFFECT, 0, 1, 1, nil, speaker) end)
        end },
        { 5.5, "voices muted", function()
            AudioManager.VoiceMute = true
            builtin(function() am:PlayVoice(1, VOICE, 0, 1, 1) end)
        end },
    }
end

-- `builtin` runs a load against the built-in folder, where the sample's clips are.
function sound.Build(screen, builtin)
    local root = screen.Transform
    local am = AudioManager.Instance
    text(root, "Title", 0.8, 0.95, 30).Content = "Sound"
    sound.now = text(root, "Now", 0.55, 0.75, 24)
    sound.now.Content = ""
    -- the scene object the effect sounds from
    local speaker = rect("Speaker", root, 0.45, 0.2, 0.55, 0.35)
    speaker:AddComponent("Image").Color = Color.New(0.9, 0.6, 0.2, 1)
    -- the button's click sound, as the window's template gives it
    sound.button = root:Find("ClickButton").SceneObject:GetComponent("UIAudio")
    sound.routine = Routine.Start(function()
        local clock = 0
        for _, step in ipairs(steps(am, builtin, speaker, sound.button)) do
            if step[1] > clock then
                Routine.Wait(step[1] - clock)
                clock = step[1]
            end
            step[3]()
            sound.now.Content = step[2]
            print("Sound: " .. step[2])
        end
    end)
    -- made objects start on the default layer, which the UI camera neither draws nor hits
    UIManager.SetLayerMask(root, false)
end

-- Leaves the channels as they were: nothing plays and nothing is muted.
function sound.Close()
    if sound.routine then Routine.Stop(sound.routine); sound.routine = nil end
    local am = AudioManager.Instance
    if am then
        am:StopAllBGM()
        am:StopAllSE()
        am:StopAllVoice()
    end
    AudioManager.BGMMute = false
    AudioManager.SEMute = false
    AudioManager.VoiceMute = false
end

return sound
