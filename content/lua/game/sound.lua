-- The "Sound" screen: two musics, a voice, an effect from a scene object, a UI click and the channel mutes.
-- It opens with a scripted run of its steps, naming each; then every step has its button, and each channel
-- its mute and its volume on a slider.
local sound = {}
local widgets = require "game.widgets"
local rect, paint = widgets.rect, widgets.paint

local MUSIC_A = "Audio/MusicA.wav"
local MUSIC_B = "Audio/MusicB.wav"
local VOICE = "Audio/Voice.wav"
local EFFECT = "Audio/Chirp.wav"
local CROSS_FADE = 2
local WHITE = Color.New(1, 1, 1, 1)

local function text(parent, name, x0, y0, x1, y1, size)
    local t = rect(name, parent, x0, y0, x1, y1):AddComponent("Text")
    t.FontSize = size
    t.Color = WHITE
    t.RaycastTarget = false
    t.Alignment = TextAnchor.MiddleLeft
    return t
end

-- The channels as the audio manager names their switches, with the caption of each row.
local CHANNELS = {
    { name = "Music", mute = "BGMMute", volume = "BGMVolume" },
    { name = "Effects", mute = "SEMute", volume = "SEVolume" },
    { name = "Voices", mute = "VoiceMute", volume = "VoiceVolume" },
}

-- What each step does; `s` holds the screen's state (the music playing, the speaker, the click button).
local function actions(am, builtin, s)
    local a = {}
    function a.musicA()
        am:StopAllBGM()
        builtin(function() s.music = am:PlayBGM(MUSIC_A, 0, -1, false, 1, nil, false, 0) end)
        s.playing = MUSIC_A
    end
    -- from the music playing to the other one
    function a.crossFade()
        local old, next = s.music, (s.playing == MUSIC_B) and MUSIC_A or MUSIC_B
        builtin(function() s.music = am:PlayBGM(next, 0, -1, false, 1, nil, true, CROSS_FADE) end)
        if old then am:StopBGMWithKey(old, CROSS_FADE) end
        s.playing = next
    end
    function a.voice() builtin(function() am:PlayVoice(1, VOICE, 0, 1, 1) end) end
    function a.effect() builtin(function() am:PlaySound(1, EFFECT, 0, 1, 1, nil, s.speaker) end) end
    function a.click() am:PlayUIAudio(s.button.click, 0, 1) end
    return a
end

-- The opening run, each step at its time in seconds from the screen's start.
local function steps(a, setMute)
    return {
        { 0, "music A loops", a.musicA },
        { 1, "music B cross-fades in over " .. CROSS_FADE .. " s", a.crossFade },
        { 3.3, "a voice ducks the music", a.voice },
        { 4.0, "an effect sounds from the speaker", a.effect },
        { 4.4, "a UI click", a.click },
        { 4.7, "music muted", function() setMute(1, true) end },
        { 5.1, "effects muted", function() setMute(2, true); a.effect() end },
        { 5.5, "voices muted", function() setMute(3, true); a.voice() end },
        { 6.5, "every channel heard again: the buttons play each step", function()
            for i = 1, #CHANNELS do setMute(i, false) end
        end },
    }
end

local function percent(v) return math.floor(v * 100 + 0.5) .. "%" end

-- A row of a channel: its caption, a mute toggle and a volume slider with the value beside it.
local function channelRow(root, i, c, y0, y1, onMute)
    text(root, c.name .. "Name", 0.05, y0, 0.25, y1, 24).Content = c.name

    local mute = rect(c.name .. "Mute", root, 0.26, y0, 0.46, y1)
    paint(mute, 0.25, 0.3, 0.45)
    local box = rect("Box", mute.Transform, 0.05, 0.15, 0.3, 0.85)
    paint(box, 0.1, 0.1, 0.12).RaycastTarget = false
    local check = rect("Check", box.Transform, 0.2, 0.2, 0.8, 0.8)
    local mark = paint(check, 1, 0.8, 0.2)
    mark.RaycastTarget = false
    text(mute.Transform, "Label", 0.35, 0, 1, 1, 20).Content = "mute"
    local toggle = mute:AddComponent("Toggle")
    toggle.Checkmark = mark
    toggle:SetOnQuietly(AudioManager[c.mute])
    toggle.ValueChanged:Add(function(on) onMute(i, on) end)

    local bar = rect(c.name .. "Volume", root, 0.5, y0 + 0.01, 0.82, y1 - 0.01)
    paint(bar, 0.1, 0.1, 0.12)
    local area = rect("Area", bar.Transform, 0, 0, 1, 1)
    local fill, fillRect = rect("Fill", area.Transform, 0, 0, 1, 1)
    paint(fill, 0.3, 0.7, 0.4).RaycastTarget = false
    local value = text(root, c.name .. "Value", 0.84, y0, 0.98, y1, 22)
    local slider = bar:AddComponent("Slider")
    slider.Fill = fillRect
    slider.Value = AudioManager[c.volume]
    value.Content = percent(slider.Value)
    slider.ValueChanged:Add(function(v)
        AudioManager[c.volume] = v
        value.Content = percent(v)
    end)
    return toggle, slider
end

-- `builtin` runs a load against the built-in folder, where the sample's clips are.
function sound.Build(screen, builtin)
    local root = screen.Transform
    local am = AudioManager.Instance
    local s = {}
    sound.volumes = {}
    for i, c in ipairs(CHANNELS) do sound.volumes[i] = AudioManager[c.volume] end
    text(root, "Title", 0.05, 0.9, 0.95, 0.98, 30).Content = "Sound"
    sound.now = text(root, "Now", 0.05, 0.81, 0.95, 0.89, 22)
    sound.now.Content = ""
    local function say(what)
        sound.now.Content = what
        print("Sound: " .. what)
    end

    -- the scene object the effect sounds from
    s.speaker = rect("Speaker", root, 0.45, 0.03, 0.55, 0.13)
    paint(s.speaker, 0.9, 0.6, 0.2)
    -- the button's click sound, as the window's template gives it
    s.button = root:Find("ClickButton").SceneObject:GetComponent("UIAudio")
    sound.button = s.button
    local a = actions(am, builtin, s)

    sound.mutes = {}
    local function setMute(i, on)
        AudioManager[CHANNELS[i].mute] = on
        if sound.mutes[i] then sound.mutes[i]:SetOnQuietly(on) end
    end

    -- a button per step; the UI click's is the template's, which carries the clip
    local function stepButton(name, caption, x0, y0, x1, y1, f)
        widgets.button(root, name, caption, x0, y0, x1, y1, function()
            f()
            say(caption)
        end, nil, 22)
    end
    stepButton("MusicButton", "Music A", 0.05, 0.7, 0.34, 0.78, a.musicA)
    stepButton("FadeButton", "Cross-fade", 0.355, 0.7, 0.645, 0.78, a.crossFade)
    stepButton("VoiceButton", "Voice ducks", 0.66, 0.7, 0.95, 0.78, a.voice)
    stepButton("EffectButton", "Effect", 0.05, 0.6, 0.34, 0.68, a.effect)
    local clickObj = s.button.SceneObject
    local clickLabel = widgets.label(clickObj.Transform, "UI click", 22)
    clickLabel.Color = WHITE
    clickLabel.RaycastTarget = false
    clickObj:GetComponent("VClick").onClick = function()
        a.click()
        say("UI click")
    end

    for i, c in ipairs(CHANNELS) do
        local y1 = 0.54 - (i - 1) * 0.1
        sound.mutes[i] = channelRow(root, i, c, y1 - 0.08, y1, function(n, on)
            setMute(n, on)
            say(CHANNELS[n].name .. (on and " muted" or " heard"))
        end)
    end

    sound.routine = Routine.Start(function()
        local clock = 0
        for _, step in ipairs(steps(a, setMute)) do
            if step[1] > clock then
                Routine.Wait(step[1] - clock)
                clock = step[1]
            end
            step[3]()
            say(step[2])
        end
        sound.routine = nil
    end)
    -- made objects start on the default layer, which the UI camera neither draws nor hits
    UIManager.SetLayerMask(root, false)
end

-- Leaves the channels as they were: nothing plays, nothing is muted, the volumes are the ones before.
function sound.Close()
    if sound.routine then Routine.Stop(sound.routine); sound.routine = nil end
    sound.mutes = nil
    for i, v in ipairs(sound.volumes or {}) do AudioManager[CHANNELS[i].volume] = v end
    sound.volumes = nil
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
