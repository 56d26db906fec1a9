-- The lobby's bag (content/bundles/ui/lobby/bag.prefab.json): 48 icon slots whose images are atlas clients of
-- "UIAtlas", the pipeline's 512 x 512 run-time atlas. The icons come from the six sheets of bundle "ui/icons"; once the
-- atlas has packed them the whole bag draws from one texture. Its Repack button swaps the first 24 slots to the second
-- half of the icons and back, so that the atlas drops and packs sprites again. The copy atlas "UIAtlasCopy" is given
-- its 256 x 256 page here.
local bag = {}

local ICONS = 48
local HALF = 24
local COPY_ATLAS_SIZE = 256

local root
local slots = {}
local sprites = {}
local swapped = false

local function show()
    for i = 1, ICONS do
        local index = i
        if swapped and i <= HALF then
            index = i + HALF
        end
        local sprite = sprites[index]
        slots[i]:SetSprite("ui/icons/" .. sprite.name, sprite)
    end
end

local function build(instance)
    root = instance
    local panel = instance.transform:Find("Panel")
    for i = 1, ICONS do
        slots[i] = panel:Find(string.format("Slot%02d", i - 1)):GetComponent(typeof(UIDynamicImage))
    end
    panel:Find("RepackButton"):GetComponent(typeof(Engine.UI.Button)):SetClickListener(function()
        swapped = not swapped
        show()
        print_log("bag: " .. (swapped and "swapped" or "back"))
    end)
    show()
    print_log("bag: shown")
end

function bag.show()
    if root ~= nil then
        root:SetActive(true)
        return
    end
    local page = Engine.Texture2D.New(COPY_ATLAS_SIZE, COPY_ATLAS_SIZE)
    page.name = "UIAtlasCopy"
    print_log("bag: copy atlas page " .. tostring(LuaDynamicAtlas.SetDynamicAtlasPackedTexture("UIAtlasCopy", page)))
    ScriptAssets.LoadBundle("ui/icons", function(loaded, err)
        if not loaded then
            print_log("bag: no icons: " .. tostring(err))
            return
        end
        sprites = ScriptAssets.GetLoadedBundle("ui/icons"):LoadAllAssets(typeof(Engine.Sprite))
        if #sprites < ICONS then
            print_log(string.format("bag: %d icons, %d wanted", #sprites, ICONS))
            return
        end
        ScriptAssets.Instantiate("ui/lobby", "bag.prefab", function(instance, failure)
            if instance == nil then
                print_log("bag: failed: " .. tostring(failure))
                return
            end
            build(instance)
        end)
    end)
end

return bag
