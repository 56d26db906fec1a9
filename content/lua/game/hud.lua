-- The head-up display: a view template spawned from the template pool and filled through its variable table.
-- In the lobby, every second the hit points drop by 10 and refill at 20, the icon swaps every 2 s and the buff badge
-- shows while the hit points are above half; before that the view stands still. The quality button steps through the
-- pipeline's tiers and shows the current one; Run and Combo move the sample character, Fly lifts it; Bag opens and
-- closes the bag, Text the text effects panel.
local quality = require("game.quality")
local texts = require("game.texts")
local role = require("game.role")
local looks = require("game.looks")
local bagpanel = require("game.bagpanel")
local texteffects = require("game.texteffects")

local hud = {}

local ICONS = { "sword", "shield" }

local view
local vars = {}
local since, beat = 0, 0
-- Empty until the lobby names the player.
local roleName = ""
-- listener(hp, max) after every change of the hit points.
local hpListeners = {}

local function set(name, method, ...)
    vars[name][method](vars[name], ...)
end

local function bind(instance)
    view = instance
    local variables = view:GetComponent(typeof(Vorlune.UIVariableTable))
    for _, name in ipairs({ "hp", "hp_max", "hp_ratio", "role_name", "icon", "buff_on" }) do
        vars[name] = variables:FindVariable(name)
    end
    local events = view:GetComponent(typeof(Vorlune.UIEventTable))
    events:ListenEvent("btn_skill", function()
        print_log("hud: skill pressed")
        set("role_name", "SetString", vars.role_name:GetString() .. " (casting)")
    end)
    events:ListenEvent("tgl_auto", function(on)
        print_log("hud: auto " .. tostring(on))
    end)
    -- The language button: Chinese and English in turn, through the catalog table of the "i18n" bundle.
    events:ListenEvent("btn_lang", function()
        local I18N, Language = Vorlune.I18N, Engine.SystemLanguage
        I18N.Language = I18N.Language == Language.ChineseSimplified and Language.English or Language.ChineseSimplified
    end)
    local qualityLabel = view.transform:Find("Safe/Quality/Label"):GetComponent(typeof(Engine.UI.Text))
    local function showQuality()
        texts.set(qualityLabel, "Quality: %s", quality.name())
    end
    events:ListenEvent("btn_run", function()
        role.toggleRun()
    end)
    events:ListenEvent("btn_combo", function()
        role.combo()
    end)
    events:ListenEvent("btn_fly", function()
        role.toggleFly()
    end)
    events:ListenEvent("btn_bag", function()
        bagpanel.toggle()
    end)
    events:ListenEvent("btn_text", function()
        texteffects.toggle()
    end)
    for event, look in pairs({ btn_actor_quality = looks.quality, btn_grey = looks.grey, btn_ghost = looks.ghost, btn_hair = looks.hair,
        btn_rim = looks.rim, btn_lod = looks.lod }) do
        events:ListenEvent(event, look)
    end
    events:ListenEvent("btn_quality", function()
        if not quality.cycle() then
            print_log("hud: no quality levels to cycle")
        end
    end)
    quality.listen(showQuality)
    quality.load(showQuality)
    Vorlune.I18N.ListenLanguageChanged(function()
        local chinese = Vorlune.I18N.Language == Engine.SystemLanguage.ChineseSimplified
        print_log("hud: language " .. (chinese and "Chinese" or "English"))
    end)
    local settings = Vorlune.Singleton_Vorlune_ScriptablePool.Instance
    settings:Load(Vorlune.AssetID.New("i18n", "catalog.asset"), function(catalog)
        if catalog == nil then
            print_log("hud: no catalog table")
            return
        end
        Vorlune.I18N.Catalog = catalog
        print_log("hud: catalog table loaded")
    end)
    set("role_name", "SetString", roleName)
    hud.setHp(100)
    print_log("hud: shown")
end

-- Hit points and the bar's ratio together.
function hud.setHp(hp)
    if view == nil then
        return
    end
    local max = vars.hp_max:GetInteger()
    set("hp", "SetInteger", hp)
    set("hp_ratio", "SetFloat", hp / max)
    set("buff_on", "SetBoolean", hp * 2 > max)
    for _, listener in ipairs(hpListeners) do
        listener(hp, max)
    end
end

-- listener(hp, max) after every change of the hit points, at once with the current ones when the view is in.
function hud.listenHp(listener)
    table.insert(hpListeners, listener)
    if view ~= nil then
        listener(vars.hp:GetInteger(), vars.hp_max:GetInteger())
    end
end

function hud.start()
    local pool = Vorlune.Singleton_Vorlune_GameObjectPool.Instance
    pool:SpawnAsset("ui/hud", "HudView", function(instance)
        if instance == nil then
            print_log("hud: the view did not load")
            return
        end
        bind(instance)
    end)
end

-- Entering the lobby: the player's name, and the hit points start to move.
function hud.enter(name)
    roleName = name
    if view ~= nil then
        set("role_name", "SetString", name)
    end
end

function hud.update(deltaTime)
    if view == nil then
        return
    end
    since = since + deltaTime
    if since < 1 then
        return
    end
    since = since - 1
    beat = beat + 1
    local hp = vars.hp:GetInteger() - 10
    hud.setHp(hp < 20 and vars.hp_max:GetInteger() or hp)
    if beat % 2 == 0 then
        set("icon", "SetAsset", "ui/hud", ICONS[(beat / 2) % 2 + 1])
    end
end

function hud.stop()
    bagpanel.stop()
    hpListeners = {}
    if view ~= nil then
        Vorlune.Singleton_Vorlune_GameObjectPool.Instance:Free(view)
        view = nil
    end
end

return hud
