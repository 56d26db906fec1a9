-- The connection to the game server: one framed, keyed TCP connection through the client's transport.
-- Messages are a uint16 little-endian id followed by a body; handlers are registered per id.
local struct = require("struct")
local NetClient = Tev.Rendering.SRP.Modules.NetClient

local net = {}

local CONNECT_TIMEOUT_MS = 3000

local client
local handlers = {}
local connected = false

function net.on(id, handler)
    handlers[id] = handler
end

function net.isConnected()
    return connected
end

local function deliver(message, length)
    if length < 2 then
        print_log("[net] a message without an id was dropped")
        return
    end
    local id = struct.unpack("<H", message)
    local handler = handlers[id]
    if handler == nil then
        print_log("[net] no handler for message id " .. id)
        return
    end
    handler(message:sub(3, length))
end

-- Connects and switches the payload key on; calls onResult(true) once the key frame is sent, onResult(false) on failure.
-- A connection that is gone is finished first: connecting again after a lost server starts afresh.
function net.connect(host, port, onResult)
    net.close()
    client = NetClient.New()
    client:SetIsNeedEncryptMsg(true)
    client:ListenMessage(deliver)
    local this = client
    client:ListenDisconnect(function()
        if this == client and connected then
            connected = false
            print_log("[net] disconnected")
            if handlers.disconnect then handlers.disconnect() end
        end
    end)
    print_log(string.format("[net] connecting to %s:%d", host, port))
    client:Connect(host, port, CONNECT_TIMEOUT_MS, function(ok)
        if this ~= client then
            return
        end
        if not ok then
            print_log("[net] connect failed")
            onResult(false)
            return
        end
        connected = true
        client:TrySendEncryptKeyToServer()
        client:StartReceive()
        onResult(true)
    end)
end

function net.send(id, body)
    if not connected then
        return false
    end
    client:TrySendEncryptMsg(struct.pack("<H", id) .. (body or ""))
    return true
end

-- Closes the connection and finishes the client (its handlers and per-frame work go with it).
function net.close()
    if client then
        connected = false
        client:Disconnect()
        client:Clear()
        client = nil
    end
end

return net
