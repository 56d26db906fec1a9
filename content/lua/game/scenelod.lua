-- The scene level of detail's loader (the functions of SRPSceneLodManager): the scene module asks for a level mesh or
-- texture under a key; the asset is loaded from its bundle, which the key holds through the world's loader until the
-- module releases the key, and the answer goes back through SceneLodResourceManager on a later frame. Sync requests
-- start at once; the others wait for the next frame and start highest priority first, a few a frame.
local world = require("game.world")

local SYNC = 8
-- Non-Sync loads started per frame.
local STARTS_PER_FRAME = 8

local scenelod = {}

-- loads[key]: the key's load, the requester of its bundle reference; waiting: loads not yet started.
local loads = {}
local waiting = {}
local listening = false
local order = 0

local function answer(key, asset)
    SceneLodResourceManager.Instance:OnSceneLodResourceLoadCompleted(asset, key)
end

local function start(load)
    world.loadBundle(load, load.bundle, function(held, err)
        if loads[load.key] ~= load then
            return
        end
        if not held then
            print_log(string.format("[scenelod] %s:%s: the bundle failed: %s", load.bundle, load.asset, tostring(err)))
            answer(load.key, nil)
            return
        end
        ScriptAssets.LoadObject(load.bundle, load.asset, function(asset, loadErr)
            -- The object load took a reference of its own on the bundle, which the key already holds.
            ScriptAssets.ReleaseBundle(load.bundle)
            -- A key released while it loaded was given up: no answer is expected for it.
            if loads[load.key] ~= load then
                return
            end
            if asset == nil then
                print_log(string.format("[scenelod] %s:%s failed: %s", load.bundle, load.asset, tostring(loadErr)))
            end
            answer(load.key, asset)
        end)
    end)
end

local function startWaiting()
    if #waiting == 0 then
        return
    end
    -- Highest priority first, first asked first within a priority.
    table.sort(waiting, function(a, b)
        if a.priority ~= b.priority then
            return a.priority > b.priority
        end
        return a.order < b.order
    end)
    local started = 0
    local rest = {}
    for i = 1, #waiting do
        local load = waiting[i]
        if loads[load.key] == load then
            if started < STARTS_PER_FRAME then
                started = started + 1
                start(load)
            else
                rest[#rest + 1] = load
            end
        end
    end
    waiting = rest
end

local function listen()
    if listening then
        return
    end
    listening = true
    UpdateBeat:Add(startWaiting)
end

local function release(key)
    local load = loads[key]
    if load == nil then
        return
    end
    loads[key] = nil
    world.releaseBundle(load, load.bundle)
end

-- The table the boot hands to the scene module.
scenelod.manager = {
    LoadSceneLodResource = function(key, priority, resourceType, bundleName, assetName)
        -- Every call gets its own answer: a key still held from an earlier call starts over.
        release(key)
        order = order + 1
        local load = { key = key, bundle = bundleName, asset = assetName, priority = priority, order = order }
        loads[key] = load
        if priority >= SYNC then
            start(load)
        else
            waiting[#waiting + 1] = load
            listen()
        end
    end,
    ReleaseSceneLodResourceLoader = release,
    ReleaseAllSceneLodResourceLoaders = function()
        local keys = {}
        for key in pairs(loads) do
            keys[#keys + 1] = key
        end
        for i = 1, #keys do
            release(keys[i])
        end
        waiting = {}
    end,
}

return scenelod
