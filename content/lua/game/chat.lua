-- The "Chat input" screen: a chat field that turns registered emoji into tokens and keeps inserted links as
-- items, a button that inserts a link, and "send", which shows what the field would send: its markup and
-- its plain text.
local chat = {}
local widgets = require "game.widgets"

-- what "send" sent, as markup; the "Rich text" screen shows it, and `onSend` hears each new one
chat.sent = {}
chat.onSend = nil

-- a smiling face outside the basic plane, a heart and an aeroplane inside it
local EMOJI = { "1f600", "2764", "2708" }
local LINK_COLOR = Color.New(1, 0.8, 0, 1)

local button, text = widgets.button, widgets.text

function chat.Build(screen)
    local root = screen.Transform
    local field = root:Find("Field").SceneObject
    local emoji = field:GetComponent("EmojiInput")
    for _, code in ipairs(EMOJI) do emoji:AddEmojiCode(code) end
    local box = field:GetComponent("RichEditorBox")
    local markup, plain = text(root, "Markup"), text(root, "Plain")
    markup.Content = ""
    plain.Content = ""
    local links = 0
    button(root, "LinkButton", "Insert link", 0.05, 0.57, 0.35, 0.66, function()
        links = links + 1
        box:AddLinkItem("[Sword " .. links .. "]", links, "item:" .. links, LINK_COLOR)
    end)
    button(root, "SendButton", "Send", 0.4, 0.57, 0.65, 0.66, function()
        markup.Content = box:GetText()
        plain.Content = box:GetContent()
        table.insert(chat.sent, markup.Content)
        if chat.onSend then chat.onSend(markup.Content) end
        print("Chat: sent " .. plain.Content)
    end)
    button(root, "ClearButton", "Clear", 0.7, 0.57, 0.95, 0.66, function() box:Clear() end)
    -- what the script made joins the window's layer, where the UI camera sees it and the pointer finds it
    UIManager.SetLayerMask(root, false)
end

return chat
