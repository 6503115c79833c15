-- The "Chat input" screen: a chat field that turns registered emoji into tokens and keeps inserted links as
-- items, a button that inserts a link, and "send", which shows what the field would send: its markup and
-- its plain text.
local chat = {}

-- what "send" sent, as markup; the "Rich text" screen shows it, and `onSend` hears each new one
chat.sent = {}
chat.onSend = nil

-- a smiling face outside the basic plane, a heart and an aeroplane inside it
local EMOJI = { "1f600", "2764", "2708" }
local LINK_COLOR = Color.New(1, 0.8, 0, 1)
local BUTTON = Color.New(0.25, 0.3, 0.45, 1)

local function rect(name, parent, x0, y0, x1, y1)
    local o = SceneObject.New(name)
    local r = o:AddComponent("RectTransform")
    r:SetParent(parent, false)
    r.AnchorMin = Vector2.New(x0, y0)
    r.AnchorMax = Vector2.New(x1, y1)
    r.OffsetMin = Vector2.New(0, 0)
    r.OffsetMax = Vector2.New(0, 0)
    return o
end

local function button(parent, name, caption, x0, y0, x1, y1, onClick)
    local o = rect(name, parent, x0, y0, x1, y1)
    o:AddComponent("Image").Color = BUTTON
    local label = rect("Label", o.Transform, 0, 0, 1, 1):AddComponent("Text")
    label.Content = caption
    label.FontSize = 24
    label.Color = Color.New(1, 1, 1, 1)
    local click = o:AddComponent("VClick")
    click.onClick = function() onClick() end
    return click
end

local function text(root, name)
    return root:Find(name).SceneObject:GetComponent("Text")
end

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
