-- The "Network" screen: a login through the publisher SDK and then at the local game server over the
-- connection handler, an echo with its round trip, a big message joined from its pieces, a connection the
-- server drops and the reconnect, a payment and an advert through their facades, and the device summary.
-- The game server's address is the version answer's "server" (host:port), which the hot update hands over as
-- UpdateManager.ServerList; ./run publishes the local game server's. Without one the screen says so.
local network = {}
local widgets = require "game.widgets"
local rect = widgets.rect

local LOGIN, ECHO, BIG, DROP = 10, 1, 2, 4
local BIG_SIZE = 5000 -- bytes: the server sends it back in pieces of 1,024
local WHITE = Color.New(1, 1, 1, 1)
local ERRORS = {
    [1] = "ReceiveException", [2] = "ServerException", [3] = "ConnectException", [4] = "ParseDataException",
    [5] = "RecvBufferOverflowException", [6] = "NotValidDataException", [7] = "SendDataException",
}
local STATES = { [0] = "Connected", [1] = "Connecting", [2] = "ReConnecting", [3] = "Disconnected" }
local AD_STATES = { "Loading", "Loaded", "Opening", "EarnedReward", "Closed" }

-- The handler finds its callbacks through VLuaUtil.GetMetatableLua: each object's class is kept here.
VLuaUtil = VLuaUtil or {}
VLuaUtil.classOf = VLuaUtil.classOf or setmetatable({}, { __mode = "k" })
VLuaUtil.GetMetatableLua = VLuaUtil.GetMetatableLua or function(obj)
    local class = VLuaUtil.classOf[obj]
    return { __index = function(_, name) return class and class[name] end }
end

-- ---- the login messages: protobuf messages of text fields only --------------------------------------

local function varint(n)
    local out = {}
    repeat
        local b = n & 0x7f
        n = n >> 7
        if n > 0 then b = b | 0x80 end
        out[#out + 1] = string.char(b)
    until n == 0
    return table.concat(out)
end

local function textField(number, s) return varint(number << 3 | 2) .. varint(#s) .. s end

-- The text fields of a message by number; nil when it is no such message. Sizes are checked against
-- what is there, so a bad answer cannot make it read past its end.
local function textFields(bytes)
    local fields, i = {}, 1
    local function readVarint()
        local n, shift = 0, 0
        while true do
            local b = bytes:byte(i)
            if not b or shift > 28 then return nil end
            i = i + 1
            n = n | ((b & 0x7f) << shift)
            if b < 0x80 then return n end
            shift = shift + 7
        end
    end
    while i <= #bytes do
        local key = readVarint()
        if not key or key & 7 ~= 2 then return nil end
        local size = readVarint()
        if not size or i + size - 1 > #bytes then return nil end
        fields[key >> 3] = bytes:sub(i, i + size - 1)
        i = i + size
    end
    return fields
end

-- ---- the screen ---------------------------------------------------------------------------------------

local function line(root, name, y0, y1, size)
    local t = rect(name, root, 0.05, y0, 0.95, y1):AddComponent("Text")
    t.FontSize = size or 20
    t.Color = WHITE
    t.RaycastTarget = false
    t.Alignment = TextAnchor.MiddleLeft
    return t
end

-- The announced game server, or nil when none was announced (or it does not read as host:port).
local function address()
    local text = UpdateManager.Instance.ServerList or ""
    local host, port = text:match("^([^:]+):(%d+)$")
    port = tonumber(port)
    if host and port and port > 0 and port < 65536 then return host, port end
end

function network.Build(screen)
    local socket = require "socket.core"
    local root = screen.Transform
    local n = { pending = {}, echoes = 0 }
    network.state = n
    local host, port = address()

    local status = line(root, "Status", 0.84, 0.9, 20)
    local account = line(root, "Account", 0.54, 0.6)
    local echo = line(root, "Echo", 0.48, 0.54)
    local big = line(root, "Big", 0.42, 0.48)
    local connection = line(root, "Connection", 0.36, 0.42)
    local pay = line(root, "Pay", 0.24, 0.35, 18)
    local advert = line(root, "Advert", 0.13, 0.24, 18)
    local device = line(root, "Device", 0.02, 0.12, 18)
    account.Content, echo.Content, big.Content, pay.Content, advert.Content = "account: not logged in", "", "", "", ""
    local function show(t, text)
        t.Content = text
        print("Network: " .. text)
    end
    if host then
        show(status, "game server " .. host .. ":" .. port)
        show(connection, "connection: not connected")
    else
        show(status, "no game server announced")
        show(connection, "connection: no game server to connect to")
    end

    -- the connection handler, pumped each frame
    local h = NetHandler2.New("sample")
    n.handler = h
    local waiting = {} -- what runs once the connection stands
    local class = {}
    VLuaUtil.classOf[h] = class

    local function connect(reconnect)
        h:Connect(host, port, function(ok)
            n.connected = ok
            if ok then
                show(connection, reconnect and "connection: reconnected" or "connection: connected")
                local run = waiting
                waiting = {}
                for _, f in ipairs(run) do f() end
            else
                waiting = {}
                show(connection, "connection: cannot reach " .. host .. ":" .. port)
            end
        end)
    end

    local function withConnection(f)
        if not host then
            show(connection, "connection: no game server announced")
            return
        end
        -- a new handler's state reads "Connected" (0) before any connect: the screen keeps its own
        if n.connected then
            f()
            return
        end
        table.insert(waiting, f)
        if #waiting == 1 then connect(false) end
    end

    function class.ProtoHandle(_, session, id, payload)
        local asked = n.pending[session]
        n.pending[session] = nil
        if id == LOGIN then
            local reply = textFields(payload)
            if reply then show(account, "account " .. (reply[1] or "?") .. " as " .. (reply[2] or "?") .. ", session " .. session) end
        elseif id == ECHO and asked then
            show(echo, "echo " .. asked.n .. ": round trip " .. math.floor((socket.gettime() - asked.at) * 1000 + 0.5) .. " ms")
        elseif id == BIG then
            show(big, "big message: " .. #payload .. " bytes after reassembly")
        end
    end

    function class.ErrorHandle(_, code, session)
        local name = ERRORS[code] or tostring(code)
        if session and n.pending[session] and n.pending[session].login then
            n.pending[session] = nil
            show(account, "account: login refused (" .. name .. ")")
            return
        end
        n.lastError = name
        if n.connected then show(connection, "connection error: " .. name)
        else show(connection, "connection: cannot reach " .. host .. ":" .. port .. " (" .. name .. ")") end
    end

    function class.DisconnectHandle()
        -- a connect that failed is reported as lost too; it was never up
        local was = n.connected
        n.connected = false
        if not was then return end
        -- a close by the server comes with no error code: the handler's state tells it
        show(connection, "connection: lost (" .. (n.lastError or ("closed, " .. (STATES[h.Netstate] or tostring(h.Netstate))))
            .. ")" .. (n.dropping and ", reconnecting" or ""))
        n.lastError = nil
        if n.dropping then
            n.dropping = false
            connect(true)
        end
    end

    function class.SendProtoResultHandle() end

    network.tick = function() h:Update() end
    UpdateBeat:Add(network.tick)

    local function button(name, caption, x0, y0, x1, y1, f)
        widgets.button(root, name, caption, x0, y0, x1, y1, f, nil, 22)
    end

    -- log in: the SDK signs the login, then the game server checks it
    local sdk = LuaEngineKinds.FindActive("ParvoSdkHandler")
    network.sdk = sdk
    button("LoginButton", "Log in", 0.05, 0.72, 0.34, 0.8, function()
        if not sdk then
            show(account, "account: no SDK")
            return
        end
        if not host then
            show(account, "account: no game server announced")
            return
        end
        show(account, "account: logging in through the SDK")
        sdk.OnLoginSuccess = function(p)
            show(account, "account: SDK login of " .. p.openid .. ", asking the game server")
            withConnection(function()
                local request = textField(1, p.openid) .. textField(2, p.timestamp) .. textField(3, p.sign)
                n.pending[h:QueueSend(LOGIN, request)] = { login = true }
            end)
        end
        VParvoSdk.Instance:Login()
    end)
    button("EchoButton", "Echo", 0.355, 0.72, 0.645, 0.8, function()
        withConnection(function()
            n.echoes = n.echoes + 1
            local session = h:QueueSend(ECHO, "echo " .. n.echoes)
            n.pending[session] = { n = n.echoes, at = socket.gettime() }
        end)
    end)
    button("BigButton", "Big message", 0.66, 0.72, 0.95, 0.8, function()
        withConnection(function() h:QueueSend(BIG, string.rep("0123456789", BIG_SIZE // 10)) end)
    end)
    button("DropButton", "Drop", 0.05, 0.62, 0.34, 0.7, function()
        withConnection(function()
            n.dropping = true
            h:QueueSend(DROP, "")
        end)
    end)

    -- a payment on both bridges; each result arrives through the facade's callback
    local payManager = screen:AddComponent("PayManager")
    local paid = {}
    payManager.payResult = function(kind, a, b)
        table.insert(paid, kind .. " " .. a .. " " .. b)
        show(pay, "pay: " .. table.concat(paid, "; "))
    end
    button("PayButton", "Pay", 0.355, 0.62, 0.645, 0.7, function()
        paid = {}
        show(pay, "pay: asked")
        payManager:AliPay("app_id=sample&biz_content=gem60")
        payManager:WXPay("wx-sample", "mch-sample", "prepay-sample", "Sign=WXPay", "nonce", "1700000000", "sig")
    end)

    -- an advert: no advert service answers, so the states a service would report are queued to the facade
    local ads = VAdManager.Instance
    button("AdvertButton", "Advert", 0.66, 0.62, 0.95, 0.7, function()
        local id = ads:LoadRewardAd("sample-unit", nil)
        local heard = {}
        show(advert, "advert " .. id .. ": loaded " .. tostring(ads:IsRewardAdLoaded(id)))
        ads:ShowRewardAd(id)
        ads:AddCallback(VAdManager.AdState.Inited, function(ok) table.insert(heard, "Inited " .. tostring(ok)) end)
        for _, state in ipairs(AD_STATES) do
            ads:AddCallback(VAdManager.AdState[state], function(v)
                table.insert(heard, state .. " " .. v)
                show(advert, "advert " .. id .. ": " .. table.concat(heard, ", "))
            end)
        end
    end)

    -- the device, as the device information reports it
    local ok, summary = pcall(function()
        local detail = require("cjson.safe").decode(NativeInfo.GetDeviceDetail()) or {}
        return NativeInfo.GetDeviceModel() .. ", system " .. NativeInfo.GetOperateSystemVer() .. ", "
            .. (detail.processorCount or "?") .. " processors, " .. (detail.systemMemorySize or "?") .. " MB"
    end)
    show(device, "device: " .. (ok and summary or "unknown"))

    -- made objects start on the default layer, which the UI camera neither draws nor hits
    UIManager.SetLayerMask(root, false)
end

function network.Close()
    if network.tick then UpdateBeat:Remove(network.tick); network.tick = nil end
    if network.sdk then
        pcall(function() network.sdk.OnLoginSuccess = nil end)
        network.sdk = nil
    end
    local n = network.state
    network.state = nil
    if n and n.handler then
        VLuaUtil.classOf[n.handler] = nil
        n.handler:Disconnect()
        n.handler:OnDestroy()
    end
end

return network
