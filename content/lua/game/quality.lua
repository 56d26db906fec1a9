-- The pipeline's quality tiers, best first: Perfect, Good, Normal, Low, as the "quality_config" asset of the
-- "pipeline" bundle lists them. Setting Vorlune.QualityConfig.QualityLevel applies the level's pipeline asset, which
-- renders from the next frame. The Low tier draws the main camera at 70 % and upscales it for the UI camera, through
-- switches this module keeps for that tier only.
local quality = {}

local Config = Vorlune.QualityConfig
local LOW = 3

-- A software renderer draws the Perfect tier at a frame or two a second; it starts on this one instead.
local SOFTWARE_RENDERERS = { "llvmpipe", "softpipe", "swrast" }
local SOFTWARE_LEVEL = "Low"

local config
local loading
local upscaler
local changed = {}

-- The upscaler runs for the UI camera kind: the UI camera starts from the upscaled picture. The boot scene's UI camera
-- is that camera; the switches sit on an object of their own, so that one camera alone carries the tag "UICamera" and
-- the scripts that look the UI camera up by its tag find the one that draws the UI layer. Content without a UI
-- camera gets one that draws nothing itself.
local function upscaleFor(level)
    local low = level == LOW
    Tev.Rendering.SRP.SRPQualityManager.Instance:SetFSREnabled(low)
    if low and upscaler == nil then
        upscaler = Engine.GameObject.New("Upscaler")
        upscaler:SetActive(false)
        if Engine.GameObject.FindWithTag("UICamera") == nil then
            upscaler.tag = "UICamera"
            local eye = upscaler:AddComponent(typeof(Engine.Camera))
            eye.clearFlags = Engine.CameraClearFlags.Depth
            eye.cullingMask = 0
            eye.depth = 10
        end
        -- The grab gives the UI camera the intermediate target the upscaled picture is copied into.
        upscaler:AddComponent(typeof(Tev.Rendering.SRP.GrabCom)).isUICamera = true
        upscaler:AddComponent(typeof(Tev.Rendering.SRP.FSRCom))
    end
    if upscaler ~= nil then
        upscaler:SetActive(low)
    end
end

local function onChanged()
    local level = Config.QualityLevel
    upscaleFor(level)
    print_log("quality: " .. quality.name())
    for _, listener in ipairs(changed) do
        listener(level, quality.name())
    end
end

-- Loads the quality config once; done(ok) runs when it is in (at once when it already is).
function quality.load(done)
    done = done or function() end
    if config ~= nil then
        done(true)
        return
    end
    if loading ~= nil then
        table.insert(loading, done)
        return
    end
    loading = { done }
    ScriptAssets.LoadSettings("pipeline", "quality_config.asset", function(loaded, err)
        local waiting = loading
        loading = nil
        if loaded == nil then
            print_log("quality: no quality config: " .. tostring(err))
        else
            config = loaded
            Config.ListenQualityChanged(onChanged)
            upscaleFor(Config.QualityLevel)
            print_log("quality: " .. config:GetLevelCount() .. " levels, at " .. quality.name())
        end
        for _, call in ipairs(waiting) do
            call(config ~= nil)
        end
    end)
end

-- The current level number (0 is the best).
function quality.level()
    return Config.QualityLevel
end

-- The current level's name, or its number while the config is not in.
function quality.name()
    local level = config and config:GetLevel(Config.QualityLevel)
    return level and level.Name or tostring(Config.QualityLevel)
end

-- Switches to a level; out-of-range numbers are refused.
function quality.set(level)
    if config == nil or level < 0 or level >= config:GetLevelCount() then
        print_log("quality: no level " .. tostring(level))
        return false
    end
    Config.QualityLevel = level
    return true
end

-- The next level, back to the best after the last.
function quality.cycle()
    if config == nil then
        return false
    end
    return quality.set((Config.QualityLevel + 1) % config:GetLevelCount())
end

-- listener(level, name) after every switch.
function quality.listen(listener)
    table.insert(changed, listener)
end

local function levelNamed(name)
    for i = 0, config:GetLevelCount() - 1 do
        if config:GetLevel(i).Name == name then
            return i
        end
    end
    return nil
end

-- The level the device can hold: a software renderer's, else none (the level the config applied stays).
local function deviceChoice(renderer)
    local lowered = string.lower(renderer)
    for _, software in ipairs(SOFTWARE_RENDERERS) do
        if lowered:find(software, 1, true) then
            return SOFTWARE_LEVEL
        end
    end
    return nil
end

-- The start-up level: wanted names a level, or is "auto" (or nil) for the device's choice; an unknown name gives
-- one warning and the device's choice. done(name) once the level is set (nil without the config).
function quality.start(wanted, done)
    done = done or function() end
    quality.load(function(ok)
        if not ok then
            done(nil)
            return
        end
        local renderer = tostring(Engine.SystemInfo.graphicsDeviceName)
        local choice = deviceChoice(renderer)
        local name = choice
        if wanted ~= nil and wanted ~= "auto" then
            if type(wanted) == "string" and levelNamed(wanted) ~= nil then
                name = wanted
            else
                Engine.Debug.LogWarning(string.format("quality: the settings name no level '%s'; the device's choice, %s, is used",
                    tostring(wanted), choice or quality.name()))
            end
        end
        local index = name and levelNamed(name)
        if index ~= nil then
            quality.set(index)
        end
        print_log(string.format("quality: starts on %s (level %d) on %s", quality.name(), Config.QualityLevel, renderer))
        done(quality.name())
    end)
end

function quality.stop()
    changed = {}
    if upscaler ~= nil then
        Engine.Object.Destroy(upscaler)
        upscaler = nil
    end
end

return quality
