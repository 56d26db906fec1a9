-- The world's sky and time of day: the sun's profile advances the day (a day every 144 s from 07:00), the gradient
-- sky blends to its night ramp as the sun goes down, the moon layer and the sunlight follow, and the lobby's "Time"
-- slider sets the hour.
local sky = {}

-- The night ramp, horizon to zenith.
local NIGHT = { { 0.06, 0.07, 0.12 }, { 0.01, 0.015, 0.04 } }
-- The sun's height (the up component towards it) over which day turns to night: from a little below the horizon to
-- about 9° above it, as the sky shaders fade their daylight.
local NIGHT_BELOW, DAY_ABOVE = -0.12, 0.15
local SUN_INTENSITY = 1.1

local sun, profile, gradientSky, sunLight

local function nightGradient()
    local g = Engine.Gradient.New()
    g.colorKeys = {
        Engine.GradientColorKey.New(Engine.Color.New(NIGHT[1][1], NIGHT[1][2], NIGHT[1][3], 1), 0),
        Engine.GradientColorKey.New(Engine.Color.New(NIGHT[2][1], NIGHT[2][2], NIGHT[2][3], 1), 1),
    }
    return g
end

local function component(name, type)
    local object = Engine.GameObject.Find(name)
    return object ~= nil and object:GetComponent(typeof(type)) or nil
end

function sky.start()
    sun = component("Sun", QZSunObject)
    gradientSky = component("Sky", Sky)
    sunLight = component("Sun", Engine.Light)
    if sun == nil or gradientSky == nil then
        print_log("[sky] no sun or sky in the world")
        return
    end
    profile = sun.dayNightProfile
    Tev.Rendering.SRP.VolumLightSys.Instance:Init(sun)
    gradientSky:StartBlending(nightGradient())
    print_log(string.format("[sky] day from %02d:00 at %d day-seconds a second", math.floor(profile.TimeOfDay / 3600), profile.Speed))
end

-- Sets the hour of the day (0 to 24); the day goes on from there.
function sky.setHour(hour)
    if sun ~= nil then
        sun.TimeOfDay = hour * 3600
    end
end

function sky.update()
    if sun == nil or profile == nil then
        return
    end
    profile:UpdateFromProfile(true)
    local up = -sun.transform.forward.y
    local day = math.max(0, math.min(1, (up - NIGHT_BELOW) / (DAY_ABOVE - NIGHT_BELOW)))
    gradientSky:UpdateBlending(1 - day)
    gradientSky.MoonAlpha = (1 - day) * 0.9
    if sunLight ~= nil then
        sunLight.intensity = SUN_INTENSITY * day
    end
end

function sky.stop()
    sun, profile, gradientSky, sunLight = nil, nil, nil, nil
end

return sky
