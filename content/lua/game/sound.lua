-- The sample's sound items, played on a source pool of the scripts' own: items are loaded once by bundle and asset,
-- and every playing sound is ticked here each frame until it has finished.
local GameObject = Engine.GameObject
local AudioSourcePool = Vorlune.AudioSourcePool

local sound = {}

local pool
local items = {}
-- What waits for an item that is loading, by item key.
local waiting = {}
local playing = {}
local mixer

local function key(bundleName, assetName)
    return bundleName .. ":" .. assetName
end

local function start(item, follow)
    local controller = item:Play(pool)
    if follow ~= nil then
        controller:SetTransform(follow)
    end
    controller:Play()
    playing[#playing + 1] = controller
end

-- Calls ready(item) once the sound item is loaded (at once when it is); a failed load is logged and ready not called.
local function load(bundleName, assetName, ready)
    local name = key(bundleName, assetName)
    if items[name] ~= nil then
        ready(items[name])
        return
    end
    if waiting[name] ~= nil then
        table.insert(waiting[name], ready)
        return
    end
    waiting[name] = { ready }
    ScriptAssets.LoadSettings(bundleName, assetName, function(loaded, err)
        local asked = waiting[name]
        waiting[name] = nil
        -- Anything but a sound item has no IsValid: the call fails and nothing plays.
        local valid = loaded ~= nil and pcall(function() return loaded:IsValid() end) and loaded:IsValid()
        if not valid then
            print_log("sound " .. name .. " failed: " .. tostring(err or "not a playable sound item"))
            return
        end
        items[name] = loaded
        print_log("sound loaded: " .. name)
        for _, call in ipairs(asked) do
            call(loaded)
        end
    end)
end

-- Loads a sound item ahead of its first play, so that play sounds in its own frame.
function sound.preload(bundleName, assetName)
    load(bundleName, assetName, function() end)
end

-- Plays a sound item; follow, when given, is the transform it moves with.
function sound.play(bundleName, assetName, follow)
    if pool == nil then
        local root = GameObject.New("Sounds")
        local cache = GameObject.New("Audio Source Pool")
        cache.transform:SetParent(root.transform, false)
        pool = AudioSourcePool.New(root.transform, cache.transform)
    end
    load(bundleName, assetName, function(item)
        start(item, follow)
    end)
end

-- Sets a mixer group's volume in dB through the mixer's exposed parameter (loaded on first use).
function sound.setVolume(parameter, decibels)
    if mixer ~= nil then
        mixer:SetFloat(parameter, decibels)
        return
    end
    ScriptAssets.LoadMixer("audio", "master.mixer", function(loaded, err)
        if loaded == nil then
            print_log("sound mixer failed: " .. tostring(err))
            return
        end
        mixer = loaded
        mixer:SetFloat(parameter, decibels)
    end)
end

-- Every frame: playing sounds tick, finished ones give their source back and are dropped.
function sound.update()
    local kept = 0
    for i = 1, #playing do
        local controller = playing[i]
        playing[i] = nil
        if controller.IsPlaying then
            controller:Update()
            kept = kept + 1
            playing[kept] = controller
        else
            controller:FinshAudio()
        end
    end
end

function sound.stop()
    for _, controller in ipairs(playing) do
        controller:Stop()
    end
end

return sound
