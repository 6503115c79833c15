-- The "Scene" screen: a scene-mode view with a main camera and a HUD camera, head bars over three targets,
-- floating damage numbers, a curve shake of the camera's holder, a camera quake, a turning object, a
-- scrolling texture, a parallax layer while the camera pans, a thumbnail of one target drawn into a
-- texture, and the frame rate in the top right corner.
local scene = {}

local FOLDER = "UI/Windows/Scene/"
local DAMAGE = Color.New(1, 0.35, 0.2, 1)
local PAN = 1.2        -- how far the camera pans either way
local PAN_STEP = 1 / 30

local function click(screen, name, f)
    screen.Transform:Find(name).SceneObject:GetComponent("VClick").onClick = f
end

-- `builtin` runs a load against the built-in folder, where the stage and its templates are.
function scene.Build(screen, builtin)
    local lm = LoadManager.Instance
    builtin(function()
        lm:LoadAsyncInstantiate(FOLDER .. "Stage.prefab", function(stage)
            if stage then scene.Stage(screen, stage) end
        end, 0, false)
    end)
end

function scene.Stage(screen, stage)
    scene.stage = stage
    UIManager.ChangeToSceneMode()
    local cam = UIManager.sceneCamera
    local root = stage.Transform
    local holder = root:Find("CameraHolder")

    -- three targets, each with its head bar and its floating texts (their templates are the stage's)
    scene.targets = {}
    for i = 1, 3 do
        local t = root:Find("Target" .. i)
        local head = t.SceneObject:GetComponent("UHeadUI")
        local bar = head:Init()
        bar.Name = "Bar" .. i
        -- depth decides which bar draws on top: farther first
        local p = bar.Transform.LocalPosition
        bar.Transform.LocalPosition = Vector3.New(p.X, p.Y, t.Position.Z - cam.Transform.Position.Z)
        scene.targets[i] = { head = head, hud = t.SceneObject:GetComponent("UHudText"), hp = 1, obj = t.SceneObject }
    end

    -- the parallax layer takes its start from the camera now in the scene
    local hills = root:Find("Hills").SceneObject:GetComponent("SceneFollowCamera")
    hills.Enabled = false
    hills.Enabled = true

    -- a thumbnail of the first target
    local gen = RenderTextureGenerator.New(128, 128)
    screen.Transform:Find("Thumb").SceneObject:GetComponent("RawImage").Texture =
        gen:GetTargetRenderTexture(cam, scene.targets[1].obj)

    local next = 0
    click(screen, "Hit", function()
        next = next % 3 + 1
        local t = scene.targets[next]
        t.hp = t.hp - 0.25
        if t.hp < 0 then t.hp = 1 end
        t.head:HpChange(t.hp)
        t.hud:NewText(10 + next * 7, DAMAGE, 0, 0, 1, 1, 1, 1)
        print("Scene: hit " .. next)
    end)
    click(screen, "Shake", function()
        local sm = ShakeManager.Instance
        sm.CanShake = true
        sm:SetShake(holder, 20, 0.3, 6, 0.6, Vector3.New(1, 0, 0), ShakeManager.ShakeType.fix, false)
        print("Scene: shake")
    end)
    click(screen, "Quake", function()
        local q = SceneObject.New("Quake")
        q.Transform:SetParent(root, false)
        local shake = q:AddComponent("VCameraShake")
        shake.magn = 2
        shake.time = 0.8
        shake.fadeOut = 0.5
        print("Scene: quake")
    end)

    -- the camera pans sideways and back
    scene.pan = Routine.Start(function()
        local clock = 0
        while true do
            Routine.Wait(PAN_STEP)
            clock = clock + PAN_STEP
            holder.LocalPosition = Vector3.New(PAN * math.sin(clock * 0.6), 0, -10)
        end
    end)
    print("Scene: ready")
end

function scene.Close()
    if scene.pan then Routine.Stop(scene.pan); scene.pan = nil end
    ShakeManager.Instance:clear()
    if scene.stage then VUtil.Destroy(scene.stage); scene.stage = nil end
    if UIManager.sceneRoot then VUtil.Destroy(UIManager.sceneRoot) end
    scene.targets = nil
    UIManager.ChangeToUIMode()
end

return scene
