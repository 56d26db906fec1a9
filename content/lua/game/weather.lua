-- The world's weather: rain for 60 seconds, then 10 dry ones, and again (drops already falling land), and
-- smoke from the chimney. The rain's box stays above and ahead of the main camera wherever it flies; its drops fall
-- in the world, so those already falling stay where they were let go.
local ParticleSystem = Engine.ParticleSystem

local RAIN_SECONDS, DRY_SECONDS = 60, 10
local RAIN_ABOVE, RAIN_AHEAD = 3.5, 11

local weather = {}

local rain
local camera
local rainAt = Engine.Vector3.New(0, 0, 0)
local sinceSwitch = 0

local function followCamera()
    local at = camera.transform.position
    rainAt:Set(at.x, at.y + RAIN_ABOVE, at.z + RAIN_AHEAD)
    rain.transform.position = rainAt
end

local function place(asset, done)
    ScriptAssets.Instantiate("world", asset, function(instance, err)
        if instance == nil then
            print_log("weather: " .. asset .. " failed: " .. tostring(err))
            return
        end
        done(instance)
    end)
end

function weather.start()
    place("rain.prefab", function(instance)
        instance.name = "Rain"
        rain = instance:GetComponent(typeof(ParticleSystem))
        camera = Engine.Camera.main
        if camera ~= nil then
            followCamera()
        end
        print_log("weather: rain on")
    end)
    place("chimney.prefab", function()
        print_log("weather: chimney smoke")
    end)
end

function weather.update(deltaTime)
    if rain == nil then
        return
    end
    if camera ~= nil then
        followCamera()
    end
    sinceSwitch = sinceSwitch + deltaTime
    if sinceSwitch < (rain.isEmitting and RAIN_SECONDS or DRY_SECONDS) then
        return
    end
    sinceSwitch = 0
    if rain.isEmitting then
        rain:Stop()
        print_log("weather: rain off")
    else
        rain:Play()
        print_log("weather: rain on")
    end
end

return weather
