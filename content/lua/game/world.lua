-- The world scene behind the lobby: its bundle (with the shader bundle it depends on, loaded first by the asset
-- manager) and the scene, loaded additively.
local world = {}

-- Loads the world once; done(loaded) runs when the scene is in (or failed).
function world.load(done)
    ScriptAssets.LoadLevel("world", "world", true, function(loaded, err)
        if loaded then
            print_log("[world] scene loaded")
        else
            print_log("[world] scene failed: " .. tostring(err))
        end
        done(loaded)
    end)
end

return world
