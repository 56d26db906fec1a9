-- The HUD's bag panel: a panel spawned from the "ui/bag" bundle on the first press of the HUD's Bag button and shown or hidden by
-- the presses after that. Its grid holds 10,000 pooled slots coloured by index mod 7, its pages turn with their
-- toggles, and its curve list, looping portraits and five-item carousel are filled through their facades.
local bagpanel = {}

local PALETTE = {
    { 0.9, 0.25, 0.25 }, { 0.3, 0.8, 0.35 }, { 0.3, 0.45, 0.95 }, { 0.95, 0.85, 0.3 },
    { 0.8, 0.35, 0.85 }, { 0.3, 0.85, 0.85 }, { 0.95, 0.95, 0.95 },
}
local SLOTS, PAGES, SKILLS, PORTRAITS, ITEMS = 10000, 8, 30, 12, 5

local panel
local loading = false

local function colour(index)
    local c = PALETTE[index % 7 + 1]
    return Engine.Color.New(c[1], c[2], c[3], 1)
end

local function paint(go, index)
    go:GetComponent(typeof(Engine.UI.Image)).color = colour(index)
end

local function label(go, text)
    go.transform:Find("Label"):GetComponent(typeof(Engine.UI.Text)).text = text
end

local function find(root, path, type)
    return root.transform:Find(path):GetComponent(typeof(type))
end

-- The grid's slots come from the instance pool and go back to it when they scroll out.
local function fillGrid(root, pool)
    local template = root.transform:Find("Templates/GridCell").gameObject
    local grid = find(root, "Panel/Grid", Vorlune.ListView)
    grid.CellCountDel = function() return SLOTS end
    grid.GetCellDel = function(index)
        local go = pool:Spawn(template, nil)
        paint(go, index)
        return go
    end
    grid.RecycleCellDel = function(index, go)
        pool:Free(go, false)
    end
    -- A reload leaves the content centred; the bag opens on its first slots.
    grid:Reload(function() grid:JumpToIndex(0, 0, -1) end)
end

local function fillPages(root)
    local pagesGo = root.transform:Find("Panel/Pages").gameObject
    local pages = pagesGo:GetComponent(typeof(Vorlune.ListView))
    local fill = pagesGo:GetComponent(typeof(PageViewSimpleDelegate))
    local paging = pagesGo:GetComponent(typeof(ListViewPageScroll2))
    fill.NumberOfCellsDel = function() return PAGES end
    fill.CellRefreshDel = function(index, go)
        paint(go, index)
        label(go, "Page " .. (index + 1))
    end
    paging:SetPageCount(PAGES)
    pages:Reload(function() paging:JumpToPageImmidate(0) end)
end

local function fillSkills(root)
    local skills = find(root, "Panel/Skills", LuaCallQZScrollListView)
    skills:SetRefreshCellCallBack(function(cell, index)
        label(cell, "Skill " .. (index + 1))
    end)
    skills:SetSelectCellCallBack(function(cell, index)
        print_log("bagpanel: skill " .. (index + 1) .. " selected")
    end)
    -- The first skill at the top of the list, the others below it.
    skills:SetAlignment(0)
    skills:SetDataCount(SKILLS, 0, false)
end

local function fillPortraits(root)
    local portraits = find(root, "Panel/Portraits", InfiniteScrollView.LuaCallInfiniteScrollView)
    portraits:SetRefreshCellCallBack(paint)
    portraits:SetJumpToIndexCompleteCallBack(function(index)
        print_log("bagpanel: portrait " .. index .. " in the middle")
    end)
    portraits:SetDataCount(PORTRAITS, 0)
end

local function fillCarousel(root)
    local carousel = find(root, "Panel/Carousel", SimpleScrollView)
    for i = 0, ITEMS - 1 do
        local go = carousel:CreateCell()
        paint(go, i)
        local item = go:GetComponent(typeof(SimpleScrollItem))
        go:GetComponent(typeof(Engine.UI.Button)):AddClickListener(function() item:OnClickEnhanceItem() end)
    end
    carousel:InitItemsFinish()
    find(root, "Panel/Left", Engine.UI.Button):AddClickListener(function() carousel:OnBtnLeftClick() end)
    find(root, "Panel/Right", Engine.UI.Button):AddClickListener(function() carousel:OnBtnRightClick() end)
end

function bagpanel.toggle()
    if panel ~= nil then
        panel:SetActive(not panel.activeSelf)
        print_log(panel.activeSelf and "bagpanel: shown" or "bagpanel: hidden")
        return
    end
    if loading then
        return
    end
    loading = true
    local pool = Vorlune.Singleton_Vorlune_GameObjectPool.Instance
    pool:SpawnAsset("ui/bag", "BagPanel", function(instance)
        loading = false
        if instance == nil then
            print_log("bagpanel: the panel did not load")
            return
        end
        panel = instance
        fillGrid(instance, pool)
        fillPages(instance)
        fillSkills(instance)
        fillPortraits(instance)
        fillCarousel(instance)
        print_log("bagpanel: shown")
    end)
end

function bagpanel.stop()
    if panel ~= nil then
        Vorlune.Singleton_Vorlune_GameObjectPool.Instance:Free(panel)
        panel = nil
    end
end

return bagpanel
