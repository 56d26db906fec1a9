-- The scene level of detail's loader (the functions of SRPSceneLodManager): the scene module asks for a level mesh or
-- texture under a key; the asset is loaded from its bundle, which the key holds through the world's loader until the
-- module releases the key, and the answer goes back through SceneLodResourceManager on a later frame. Sync requests
-- start at once; the others wait for the next frame and start highest priority first, a few a frame.
-- The levels' tint textures ("tint0.png" for level 0, ...) tell the levels apart, which is for the developer only: they
-- are shown while the F1 overlay's "LOD colours" toggle is on, and "plain0.png", ... (one grey) instead while it is off.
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

local TINT = "^tint(%d)%.png$"
local PLAIN = "plain%1.png"
local colours = false
local overlay
local watching = false
-- The bundle the tints come from.
local lastBundle

-- The F1 overlay's toggle as it is now (off without an overlay).
local function coloursOn()
    if overlay == nil then
        local holder = Engine.GameObject.Find("DebugOverlay")
        overlay = holder and holder:GetComponent(typeof(DebugOverlay))
        if overlay == nil then
            return false
        end
    end
    return overlay.lodColours
end

-- The asset the module is given for one it asks for: a tint only while the level colours are on.
local function shown(asset)
    if not coloursOn() and asset:match(TINT) then
        return (asset:gsub(TINT, PLAIN))
    end
    return asset
end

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
        ScriptAssets.LoadObject(load.bundle, shown(load.asset), function(asset, loadErr)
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

-- The level materials already in (a level's material is shared by its renderers, named "<shape>_lod<level>") get the
-- texture the toggle now asks for; levels loaded later are answered with it. Only on a switch: it walks every renderer.
local function recolour(bundle)
    -- The village's level materials: named so, and showing a tint or its plain stand-in now.
    local materials = {}
    for _, renderer in ipairs(Engine.Object.FindObjectsOfType(typeof(Engine.Renderer))) do
        local material = renderer.sharedMaterial
        local level = material ~= nil and material.name:match("_lod(%d)")
        local texture = level and material.mainTexture
        if texture and (texture.name:match("^tint%d") or texture.name:match("^plain%d")) then
            materials[material] = level
        end
    end
    local wanted = colours
    for material, level in pairs(materials) do
        ScriptAssets.LoadObject(bundle, shown("tint" .. level .. ".png"), function(texture, err)
            ScriptAssets.ReleaseBundle(bundle)
            if texture == nil then
                print_log("[scenelod] no texture for level " .. level .. ": " .. tostring(err))
            elseif coloursOn() == wanted then
                material.mainTexture = texture
            end
        end)
    end
    print_log("scene LOD colours " .. (colours and "on" or "off"))
end

local function watchColours()
    local now = coloursOn()
    if now ~= colours then
        colours = now
        recolour(lastBundle)
    end
end

-- The table the boot hands to the scene module.
scenelod.manager = {
    LoadSceneLodResource = function(key, priority, resourceType, bundleName, assetName)
        -- Every call gets its own answer: a key still held from an earlier call starts over.
        release(key)
        order = order + 1
        local load = { key = key, bundle = bundleName, asset = assetName, priority = priority, order = order }
        loads[key] = load
        if assetName:match(TINT) then
            lastBundle = bundleName
            if not watching then
                watching = true
                UpdateBeat:Add(watchColours)
            end
        end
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
