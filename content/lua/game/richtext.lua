-- The "Rich text" screen: a scrolling chat that shows what the "Chat input" screen sent and a scripted run of
-- system messages (sizes, styles, colours, effects, a link, an inline image, an animated face, Chinese and
-- Latin text that wraps), a one-line ticker that drops its oldest text at its width, and buttons that delete
-- at the front and the back of the chat.
local richtext = {}
local chat = require "game.chat"
local widgets = require "game.widgets"
local builtin = require "game.builtin"

local FACES = "UI/RichText/face0.sprite,UI/RichText/face1.sprite,UI/RichText/face2.sprite,UI/RichText/face3.sprite"

local MESSAGES = {
    '<richText color="255,220,120,255">System:</richText> welcome to the rich-text sample',
    '<richText size="16">small</richText> <richText size="24">medium</richText> <richText size="36">large</richText>',
    '<richText style="Bold">bold</richText> <richText style="Italic">italic</richText> <richText style="BoldAndItalic">both</richText>',
    '<richText outlineColor="200,30,30,255" size="30">outlined</richText>  <richText shadowColor="0,0,0,220" shadowDistanceX="3" shadowDistanceY="-3" size="30">shadowed</richText>',
    '<richText gradientTopColor="255,240,80,255" gradientBottomColor="255,60,0,255" size="34">gradient</richText> '
        .. '<richText underLineColor="120,200,255,255" color="120,200,255,255">underlined</richText>',
    'Pick up <richText linkId="7" linkContext="item:sword" color="255,204,0,255" underLineColor="255,204,0,255">[Sword of Dawn]</richText> from the chest',
    'A badge <richImage>UI/RichText/badge.sprite</richImage> inline and a face <richImage deltaTime="0.25">' .. FACES .. '</richImage> that moves',
    '中文和 Latin 混排：这一行足够长，会在聊天框的宽度处自动换行，and the English words wrap as well.',
}

local TICKS = { "Server news: ", "新活动开始了！", "double drops tonight", "公会战 20:00", "welcome, traveller" }

function richtext.Build(screen)
    local root = screen.Transform
    local scroll = root:Find("Chat").SceneObject:GetComponent("RichScrollText")
    local rich = root:Find("Chat/Content/Text").SceneObject:GetComponent("RichText")
    -- messages come from other players: one longer than this is cut, with a warning
    rich.MaxTextLength = 4096
    local ticker = root:Find("Ticker/Text").SceneObject:GetComponent("RichText")
    local link = widgets.text(root, "Link")
    local lines = 0

    local function say(markup)
        if lines > 0 then rich:AppendLine() end
        scroll:addText(markup)
        lines = lines + 1
    end

    -- link ids and contexts may come from other players: they are only shown, as plain text
    scroll.OnLinkClick = function(id, context) link.Content = "link " .. id .. " " .. context end

    for _, sent in ipairs(chat.sent) do say('<richText color="150,255,150,255">me:</richText> ' .. sent) end
    chat.onSend = function(sent) say('<richText color="150,255,150,255">me:</richText> ' .. sent) end

    widgets.button(root, "DeleteFront", "Delete front", 0.05, 0.03, 0.45, 0.11, function() rich:deleteFront() end)
    widgets.button(root, "DeleteBack", "Delete back", 0.55, 0.03, 0.95, 0.11, function() rich:deleteBack() end)
    UIManager.SetLayerMask(root, false)

    -- the sample's pictures ship in the built-in folder: the rich texts load them from there while the
    -- screen is open
    richtext.wasBuiltin = builtin.on()

    richtext.routine = Routine.Start(function()
        for _, m in ipairs(MESSAGES) do
            say(m)
            Routine.Wait(0.3)
        end
        -- the shortcuts: coloured texts from a table, then a line of their own
        rich:AppendLine()
        rich:AddColorTextsDefault({ Color.New(1, 0.5, 0.5, 1), "colours ", Color.New(0.5, 1, 0.5, 1), "from ", Color.New(0.6, 0.7, 1, 1), "a table" })
        lines = lines + 1
        print("RichText: messages shown")
        local n = 0
        while true do
            n = n + 1
            ticker:addText('<richText color="255,200,120,255"> · </richText>' .. TICKS[(n - 1) % #TICKS + 1])
            Routine.Wait(0.5)
        end
    end)
end

function richtext.Close()
    if richtext.routine then Routine.Stop(richtext.routine); richtext.routine = nil end
    chat.onSend = nil
    if richtext.wasBuiltin ~= nil then builtin.off(richtext.wasBuiltin); richtext.wasBuiltin = nil end
end

return richtext
