-- The world's walk grid: loaded from the two baked texts of the world bundle, searched from the role's cell to a
-- target that changes every few seconds, and shown as a minimap in the top-right corner.
local GameObject = Engine.GameObject

local WIDTH, HEIGHT = 64, 64
local ROLE_X, ROLE_Y = 8, 24
local TARGET_SECONDS = 3
-- Across the wall (through the tunnel or the jump pair), below the pond, above the short wall, beside the plateau.
local TARGETS = { { 56, 8 }, { 20, 58 }, { 8, 8 }, { 46, 50 } }

local world = {}

local grid
local minimap
local nextTarget = 1
local sinceTarget = 0

local function loadText(name, done)
    ScriptAssets.LoadText("world", name, function(text, err)
        if text == nil then
            print_log("walk grid: " .. name .. " failed: " .. tostring(err))
            return
        end
        done(text)
    end)
end

local function showNextTarget()
    local target = TARGETS[nextTarget]
    nextTarget = nextTarget % #TARGETS + 1
    if grid:FindWay(ROLE_X, ROLE_Y, target[1], target[2], false, false) then
        grid:GenerateInflexPoints(0, false, false)
    else
        print_log(string.format("walk grid: no way to (%d, %d)", target[1], target[2]))
    end
    minimap:ShowPath(grid, target[1], target[2])
end

-- Loads the world scene additively from its bundle; done(loaded) runs when it is in or failed. Its lit materials name
-- the pipeline's shaders, whose bundle the package loads with its pipeline assets before the first scene.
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

function world.start()
    loadText("walkgrid.txt", function(cells)
        loadText("jumppoints.txt", function(jumps)
            grid = GridFindWay.New(WIDTH, HEIGHT)
            grid:LoadData(WIDTH, HEIGHT, cells, jumps)
            minimap = GameObject.New("Walk Grid Minimap"):AddComponent(typeof(WalkGridMinimap))
            minimap:SetGrid(grid)
            showNextTarget()
            print_log("walk grid loaded")
        end)
    end)
end

function world.update(deltaTime)
    if minimap == nil then
        return
    end
    sinceTarget = sinceTarget + deltaTime
    if sinceTarget >= TARGET_SECONDS then
        sinceTarget = 0
        showNextTarget()
    end
end

return world
