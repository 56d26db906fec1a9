-- The world: its bundles, held per requester; the scene, loaded additively from the "world" bundle; the main camera's
-- flight over it, by frames since the scene came in; and its walk grid, loaded from the two baked texts of the bundle,
-- searched from the role's cell to a target that changes every few seconds and shown as a minimap in the top-right
-- corner. The grid is also the movers' (1 m cells from x -14, z -22, so the spawn lies in cell (8, 24)): the role walks
-- the first target's path once the camera is back at its near view. The physics steps from the fixed-step beat while
-- the world is in.
local GameObject = Engine.GameObject
local Time = Engine.Time

local WIDTH, HEIGHT = 64, 64
local ROLE_X, ROLE_Y = 8, 24
-- World x and z of cell (0, 0), in whole metres as the movers' grid mapping takes them.
local ORIGIN_X, ORIGIN_Z = -14, -22
local TARGET_SECONDS = 3
-- Across the wall (through the tunnel or the jump pair), below the pond, above the short wall, beside the plateau.
local TARGETS = { { 56, 8 }, { 20, 58 }, { 8, 8 }, { 46, 50 } }

-- The camera's flight, in frames since the scene loaded: at the near view over the yard to the wall until frame 100,
-- backing out and up to the far view by frame 300, resting there until frame 400, and back at the near view by frame
-- 600, where it stays. It always looks at the same point beyond the wall.
local NEAR = { 0, 20, -40 }
local FAR = { 0, 120, -400 }
local LOOK_AT = { 0, 0, 40 }
local LEAVE_NEAR, AT_FAR, LEAVE_FAR, BACK_NEAR = 100, 300, 400, 600

local world = {}

local grid
local minimap
local nextTarget = 1
local sinceTarget = 0

-- holds[bundle][requester]: that requester's one reference, its outcome once known and the callbacks waiting for it.
local holds = {}

local camera
local loadedFrame
-- The turning points of the path to the first target, as { x, y } cells, once the grid is in.
local rolePath
local physicsStepping = false
local cameraAt = Engine.Vector3.New(0, 0, 0)
local lookAt = Engine.Vector3.New(LOOK_AT[1], LOOK_AT[2], LOOK_AT[3])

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

local function stepPhysics()
    PhysicsMgr.Instance:FixedUpdate()
end

-- The path from the role's cell to the first target, kept: the minimap's search moves on every few seconds.
local function findRolePath()
    local target = TARGETS[1]
    if not grid:FindWay(ROLE_X, ROLE_Y, target[1], target[2], false, false) then
        print_log(string.format("walk grid: no way for the role to (%d, %d)", target[1], target[2]))
        return
    end
    grid:GenerateInflexPoints(0, false, false)
    rolePath = {}
    for i = 0, grid:GetPathLenth() - 1 do
        local x, y = grid:GetPathPoint(i)
        rolePath[#rolePath + 1] = { x, y }
    end
end

-- The role's path as { x, y } cells (the first is the role's own), or nil while the grid loads.
function world.rolePath()
    return rolePath
end

-- World x and z of a cell's corner.
function world.cellToWorld(x, y)
    return ORIGIN_X + x, ORIGIN_Z + y
end

-- True when the straight line between two cells stays on walkable cells (false across a wall: a leap).
function world.isWayLine(from, to)
    return grid:IsWayLine(from[1], from[2], to[1], to[2], false, false)
end

-- True once the camera's flight is back at its near view to stay.
function world.cameraAtRest()
    return loadedFrame ~= nil and Time.frameCount - loadedFrame >= BACK_NEAR
end

-- Loads a bundle with its dependencies for a requester (any value: a table, a name) and calls done(loaded, err) once it
-- is in or failed. A requester holds at most one reference on a bundle: asking again takes no other and gets the same
-- answer (at once when it is known). The reference stays until world.releaseBundle, whatever the outcome.
function world.loadBundle(requester, name, done)
    local byRequester = holds[name]
    if byRequester == nil then
        byRequester = {}
        holds[name] = byRequester
    end
    local hold = byRequester[requester]
    if hold ~= nil then
        if hold.loaded == nil then
            hold.waiting[#hold.waiting + 1] = done
        else
            done(hold.loaded, hold.err)
        end
        return
    end
    hold = { waiting = { done } }
    byRequester[requester] = hold
    ScriptAssets.LoadBundle(name, function(loaded, err)
        hold.loaded, hold.err = loaded, err
        if byRequester[requester] ~= hold then
            -- Released while it loaded: the reference goes back now, and nobody is told.
            ScriptAssets.ReleaseBundle(name)
            return
        end
        local waiting = hold.waiting
        hold.waiting = nil
        for i = 1, #waiting do
            waiting[i](loaded, err)
        end
    end)
end

-- Gives back the requester's reference on the bundle (when its load ends, if it is still loading); its callbacks not
-- yet called are dropped. False when the requester held none.
function world.releaseBundle(requester, name)
    local byRequester = holds[name]
    local hold = byRequester and byRequester[requester]
    if hold == nil then
        return false
    end
    byRequester[requester] = nil
    if hold.loaded ~= nil then
        ScriptAssets.ReleaseBundle(name)
    end
    return true
end

-- Every reference the requester holds; the number given back.
function world.releaseAllBundles(requester)
    local released = 0
    for name, byRequester in pairs(holds) do
        if byRequester[requester] ~= nil and world.releaseBundle(requester, name) then
            released = released + 1
        end
    end
    return released
end

-- 0 at the near view, 1 at the far one.
local function flight(frame)
    if frame < LEAVE_NEAR or frame >= BACK_NEAR then
        return 0
    elseif frame < AT_FAR then
        return (frame - LEAVE_NEAR) / (AT_FAR - LEAVE_NEAR)
    elseif frame < LEAVE_FAR then
        return 1
    end
    return 1 - (frame - LEAVE_FAR) / (BACK_NEAR - LEAVE_FAR)
end

local function placeCamera()
    local t = flight(Time.frameCount - loadedFrame)
    cameraAt:Set(NEAR[1] + (FAR[1] - NEAR[1]) * t, NEAR[2] + (FAR[2] - NEAR[2]) * t, NEAR[3] + (FAR[3] - NEAR[3]) * t)
    local transform = camera.transform
    transform.position = cameraAt
    transform:LookAt(lookAt)
end

-- The requester of the bundles the pipeline's bundle loader asks for.
local lodLoader = {}

-- Installs the pipeline's bundle loader, through which the rock field's mesh-pool level of detail streams its level
-- meshes (bundle "world/meshlod"): a bundle it asks for is held for it here and handed over once in; one it gives back
-- is released. Once: a loader already installed stays.
local function installLodLoader()
    local manager = Tev.Rendering.SRP.SRPManager.Instance
    manager:CreateAssetBundleLoader(function(name, async)
        world.loadBundle(lodLoader, name, function(loaded, err)
            if loaded then
                print_log("[world] LOD bundle " .. name .. " in")
                manager:OnAssetBundleLoaded(name, ScriptAssets.GetLoadedBundle(name))
            else
                print_log("[world] LOD bundle " .. name .. " failed: " .. tostring(err))
            end
        end)
    end, function(name)
        world.releaseBundle(lodLoader, name)
    end)
end

-- Loads the world scene additively from its bundle, which the world holds while it is there; done(loaded) runs when
-- it is in or failed. Its lit materials name the pipeline's shaders, whose bundle the package loads with its pipeline
-- assets before the first scene.
function world.load(done)
    local function failed(err)
        print_log("[world] scene failed: " .. tostring(err))
        done(false)
    end
    installLodLoader()
    world.loadBundle(world, "world", function(held, err)
        if not held then
            failed(err)
            return
        end
        ScriptAssets.LoadLevel("world", "world", true, function(loaded, levelErr)
            if not loaded then
                failed(levelErr)
                return
            end
            camera = Engine.Camera.main
            loadedFrame = Time.frameCount
            -- The camera rig bends the grass it passes over.
            local rig = camera ~= nil and camera:GetComponent(typeof(MoveableObject)) or nil
            if rig ~= nil then
                rig:EnableGrassTouchEffect(true)
            end
            if camera ~= nil then
                placeCamera()
            end
            -- Only the manager steps the physics, while the world is in.
            local physics = PhysicsMgr.Instance
            physics:OnGameStartup()
            physics:IncSimulatePhysicsObjectCount()
            FixedUpdateBeat:Add(stepPhysics)
            physicsStepping = true
            print_log("[world] scene loaded")
            done(true)
        end)
    end)
end

function world.start()
    loadText("walkgrid.txt", function(cells)
        loadText("jumppoints.txt", function(jumps)
            grid = GridFindWay.New(WIDTH, HEIGHT)
            grid:LoadData(WIDTH, HEIGHT, cells, jumps)
            minimap = GameObject.New("Walk Grid Minimap"):AddComponent(typeof(WalkGridMinimap))
            minimap:SetGrid(grid)
            MoveableObject.SetGridFindWay(grid)
            MoveableObject.SetLogicMap(ORIGIN_X, ORIGIN_Z, 1, 1)
            findRolePath()
            showNextTarget()
            print_log("walk grid loaded")
        end)
    end)
end

-- The game stops: the world gives back its own bundle, stops stepping the physics and lets the camera be.
function world.stop()
    world.releaseAllBundles(world)
    if physicsStepping then
        FixedUpdateBeat:Remove(stepPhysics)
        PhysicsMgr.Instance:DecSimulatePhysicsObjectCount()
        physicsStepping = false
    end
    MoveableObject.SetGridFindWay(nil)
    rolePath = nil
    camera = nil
end

function world.update(deltaTime)
    if camera ~= nil then
        placeCamera()
    end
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
