-- The sample game: sign in to the demo server, then the lobby over the world scene.
local struct = require("struct")
local cjson = require("cjson.safe")
local net = require("game.net")
local monitor = require("game.monitor")
local world = require("game.world")
local weather = require("game.weather")
local sky = require("game.sky")
local bouncer = require("game.bouncer")
local nametag = require("game.nametag")
local hud = require("game.hud")
local texts = require("game.texts")
local sound = require("game.sound")
local device = require("game.device")
local quality = require("game.quality")
local role = require("game.role")
local showcase = require("game.showcase")
local texteffects = require("game.texteffects")
local bag = require("game.bag")

local Time = Engine.Time
local Text = Engine.UI.Text
local MeshText = Engine.UI.MeshText
local Button = Engine.UI.Button
local Toggle = Engine.UI.Toggle
local InputField = Engine.UI.InputField
local ChannelAgent = Vorlune.ChannelAgent
local ChannelUserInfo = Vorlune.ChannelUserInfo

local MSG_LOGIN, MSG_LOGIN_REPLY, MSG_PING, MSG_PONG = 2, 3, 4, 5
local MSG_CHAT, MSG_CHAT_ECHO, MSG_WORLD_STATE = 6, 7, 8
local PING_INTERVAL = 1
-- The title grows from a third of its size to its full 72 px when the lobby opens.
local TITLE_GROW_SECONDS = 0.6
-- The music group's level in the mixer asset, and what the lobby's toggle turns it down to.
local MUSIC_ON_DB, MUSIC_OFF_DB = -6, -80

local main = {}

local ui = {}
local settings
local account
local signingIn = false
local inLobby = false
local sincePing = 0

local function find(root, path, kind)
    local child = root.transform:Find(path)
    if child == nil then
        error("the interface has no " .. path)
    end
    return kind and child:GetComponent(typeof(kind)) or child.gameObject
end

local function status(format, ...)
    texts.set(ui.status, format, ...)
end

local function sendPing()
    net.send(MSG_PING, struct.pack("<d", Time.realtimeSinceStartup))
end

-- The publisher channel: its codes, then its own login with the account, answered through the channel's events.
local function channelLogin()
    texts.set(ui.channel, "channel %s / agent %s", tostring(ChannelAgent.GetChannelID()), tostring(ChannelAgent.GetAgentID()))
    local info = ChannelUserInfo.New()
    info.RoleName = account
    ChannelAgent.InitializedEvent:Add(function(ok)
        print_log("channel initialized: " .. tostring(ok))
    end)
    ChannelAgent.LoginEvent:Add(function(json)
        texts.set(ui.channelLogin, "channel login: %s", tostring(json))
        print_log("channel login: " .. tostring(json))
        ChannelAgent.ReportLoginRole(info)
    end)
    ChannelAgent.Initialize()
    ChannelAgent.Login(info)
end

-- The lobby's connection line, and its Reconnect button while the connection is gone.
local function connection(lost, format, ...)
    texts.set(ui.connection, format, ...)
    ui.reconnect.gameObject:SetActive(lost)
end

local function enterLobby(greeting)
    inLobby = true
    ui.login:SetActive(false)
    ui.lobby:SetActive(true)
    ui.device:SetActive(true)
    ui.title.gameObject:SetActive(true)
    ui.greeting.text = greeting
    connection(false, "connected")
    local scale = Engine.Vector3.New(1, 1, 1)
    ui.title:DoFloatNumberTo(1 / 3, 1, TITLE_GROW_SECONDS, nil, function(v)
        scale:Set(v, v, 1)
        ui.title.transform.localScale = scale
    end)
    hud.enter(account)
    showcase.show()
    texteffects.setSender(function(line) net.send(MSG_CHAT, line) end)
    bag.show()
    print_log("lobby: " .. greeting)
    channelLogin()
    device.start()
    sendPing()
    net.send(MSG_CHAT, "hello from " .. account)
    world.load(function(loaded)
        if loaded then
            monitor.start()
            world.start()
            sky.start()
            weather.start()
            bouncer.start()
            role.start()
            nametag.start()
            -- The wind moves with the camera, so it stays with the listener wherever the view goes.
            local camera = Engine.Camera.main
            sound.play("audio", "ambient_wind.asset", camera and camera.transform)
        end
    end)
end

local function onLoginReply(body)
    local result, playerId, at = struct.unpack("<BI4", body)
    local greeting = body:sub(at)
    signingIn = false
    if result ~= 0 then
        status("the server refused the name")
        return
    end
    if inLobby then
        -- Signed in again after a reconnect: the lobby goes on where it was.
        connection(false, "connected")
        print_log(string.format("lobby: signed in again as player %d", playerId))
        sendPing()
        return
    end
    print_log(string.format("login ok: player %d", playerId))
    enterLobby(greeting)
end

local function onPong(body)
    local sent = struct.unpack("<d", body)
    local ms = (Time.realtimeSinceStartup - sent) * 1000
    texts.set(ui.ping, "ping: %.1f ms", ms)
end

local function onChatEcho(body)
    texts.set(ui.chat, "chat: %s", body)
    texteffects.chat(body)
    print_log("chat echo: " .. body)
end

local function onWorldState(body)
    local players, at = struct.unpack("<H", body)
    texts.set(ui.world, "world: %s, %d online", body:sub(at), players)
end

-- The line's format and values.
local function noServer()
    return "no server at %s:%d", settings.serverHost, settings.serverPort
end

-- Connects to the server (again); onResult(ok) once it is known.
local function connectToServer(onResult)
    net.connect(settings.serverHost, settings.serverPort, onResult)
end

local function signIn()
    signingIn = net.send(MSG_LOGIN, account)
    return signingIn
end

local function login()
    if signingIn or inLobby then
        return
    end
    local name = ui.name.text
    if name == nil or name:match("^%s*$") then
        status("type a name first")
        return
    end
    account = name
    if net.isConnected() then
        signIn()
        status("signing in...")
        return
    end
    -- No connection (the server was not there at start, or went away): Login tries again.
    signingIn = true
    status("connecting...")
    connectToServer(function(ok)
        signingIn = false
        if not ok then
            status(noServer())
            return
        end
        if signIn() then
            status("signing in...")
        else
            status("not connected to the server")
        end
    end)
end

-- The lobby's Reconnect: a new connection, then the same name signs in again.
local function reconnect()
    if net.isConnected() or signingIn then
        return
    end
    connection(false, "reconnecting...")
    signingIn = true
    connectToServer(function(ok)
        signingIn = false
        if not ok then
            connection(true, "connection lost: no server at %s:%d", settings.serverHost, settings.serverPort)
            return
        end
        local again = signIn()
        connection(not again, again and "signing in again..." or "connection lost")
    end)
end

local function onDisconnect()
    signingIn = false
    if not inLobby then
        status("disconnected from the server")
        return
    end
    -- What the lobby showed of the server is gone with it.
    texts.set(ui.ping, "ping: -")
    texts.set(ui.world, "world: offline")
    connection(true, "connection lost")
    print_log("lobby: connection lost")
end

local function connect()
    net.on(MSG_LOGIN_REPLY, onLoginReply)
    net.on(MSG_PONG, onPong)
    net.on(MSG_CHAT_ECHO, onChatEcho)
    net.on(MSG_WORLD_STATE, onWorldState)
    net.on("disconnect", onDisconnect)
    connectToServer(function(ok)
        if ok then
            status("connected")
        else
            status(noServer())
        end
    end)
end

local function buildInterface(screens)
    ui.login = find(screens, "Login")
    ui.lobby = find(screens, "Lobby")
    -- The device panel sits under the lobby panel, in the same column, and shows with it.
    ui.device = find(screens, "Device")
    ui.name = find(screens, "Login/NameInput", InputField)
    ui.status = find(screens, "Login/Status", Text)
    ui.greeting = find(screens, "Lobby/Greeting", MeshText)
    ui.ping = find(screens, "Lobby/Ping", MeshText)
    ui.chat = find(screens, "Lobby/Chat", MeshText)
    ui.world = find(screens, "Lobby/World", MeshText)
    ui.channel = find(screens, "Lobby/Channel", Text)
    ui.channelLogin = find(screens, "Lobby/ChannelLogin", Text)
    ui.title = find(screens, "Title", MeshTextEx)
    ui.connection = find(screens, "Lobby/Connection", Text)
    -- The lines' first words: in the current language, and again after each switch, until the scripts fill them.
    texts.set(find(screens, "Lobby/Hint", MeshText), "F1: debug overlay")
    texts.set(ui.ping, "ping: -")
    texts.set(ui.chat, "chat: -")
    texts.set(ui.world, "world: -")
    texts.set(ui.channel, "channel: -")
    texts.set(ui.channelLogin, "channel login: -")
    ui.reconnect = find(screens, "Lobby/ReconnectButton", Button)
    ui.reconnect:SetClickListener(reconnect)
    device.build(screens, find)
    find(screens, "Login/LoginButton", Button):SetClickListener(login)
    -- The hour of the world's day; the day goes on from the hour set.
    find(screens, "Lobby/TimeSlider", Engine.UI.Slider):AddValueChangedListener(function(hour)
        sky.setHour(hour)
        print_log(string.format("time %05.2f", hour))
    end)
    find(screens, "Lobby/MusicToggle", Toggle):AddValueChangedListener(function(on)
        sound.setVolume("MusicVolume", on and MUSIC_ON_DB or MUSIC_OFF_DB)
        print_log("music " .. (on and "on" or "off"))
    end)
end

-- A chime when the game starts, on a source of its own.
local function chime()
    ScriptAssets.LoadAudio("audio", "chime.ogg", function(clip, err)
        if clip == nil then
            print_log("chime failed: " .. tostring(err))
            return
        end
        local source = Engine.GameObject.New("Chime"):AddComponent(typeof(Engine.AudioSource))
        source.clip = clip
        source:Play()
        print_log(string.format("chime: %.2f s", clip.length))
    end)
end

function main.start()
    -- The tiers' switch is ready before the world: the config applies the current level when it is in.
    quality.load()
    chime()
    sound.preload("audio", "ui_click.asset")
    ScriptAssets.LoadText("config", "client.json", function(text, err)
        settings = text and cjson.decode(text)
        if type(settings) ~= "table" or type(settings.serverPort) ~= "number" then
            print_log("client settings unreadable: " .. tostring(err or text))
            return
        end
        -- The level the device can hold, or the one the settings name; it renders from the next frame on.
        quality.start(settings.quality)
        -- The run-time atlases of the pipeline asset now in force; the bag's icons pack into "UIAtlas".
        LuaDynamicAtlas.InitDynamicAtlasManager()
        ScriptAssets.Instantiate("ui/lobby", "screens.prefab", function(screens, failure)
            if screens == nil then
                print_log("interface failed: " .. tostring(failure))
                return
            end
            buildInterface(screens)
            texteffects.preload()
            connect()
            hud.start()
        end)
    end)
end

-- Buttons' click sounds (ClickSound) and the other sound items, by bundle and asset.
function main.playAudio(bundleName, assetName)
    sound.play(bundleName, assetName)
end

-- Every frame in the lobby: the monitor, the walk grid, the weather, and the ping line refreshed once a second.
function main.update(deltaTime)
    sound.update()
    if not inLobby then
        return
    end
    hud.update(deltaTime)
    monitor.update(deltaTime)
    world.update(deltaTime)
    sky.update()
    weather.update(deltaTime)
    bouncer.update(deltaTime)
    role.update(deltaTime)
    nametag.update()
    showcase.update(deltaTime)
    sincePing = sincePing + deltaTime
    if sincePing >= PING_INTERVAL then
        sincePing = 0
        sendPing()
    end
end

function main.stop()
    LuaDynamicAtlas.DestroyDynamicAtlasManager()
    sound.stop()
    device.stop()
    hud.stop()
    quality.stop()
    texts.stop()
    monitor.stop()
    role.stop()
    sky.stop()
    world.stop()
    net.close()
end

return main
