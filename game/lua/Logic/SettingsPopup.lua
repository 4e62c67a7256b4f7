-- The settings popup: music and effect switches with their volumes, the language (one of six, taken
-- into use by a restart) and the restart. The sound manager keeps the switches and volumes in the
-- preferences, so they survive a restart of the client.

SettingsPopup = {}
local this = SettingsPopup

local ASSET = "SettingsPopup"

local function find(path) return Panels.Find(this, path) end

local function component(path, kind)
    return find(path):GetComponent(typeof(kind))
end

function SettingsPopup.Open() Panels.Open(this, ASSET) end

function SettingsPopup.Close() Panels.Close(this, ASSET) end

function SettingsPopup.Awake(obj)
    this.gameObject = obj
    this.transform = obj.transform
    local behaviour = obj:GetComponent(typeof(LuaBehaviour))
    local sound = SoundManager.Instance

    local musicToggle = component("Panel/MusicToggle", Toggle)
    local effectToggle = component("Panel/EffectToggle", Toggle)
    local musicSlider = component("Panel/MusicSlider", Slider)
    local effectSlider = component("Panel/EffectSlider", Slider)
    -- Show the stored choices without reacting to them.
    musicToggle:SetIsOnWithoutNotify(sound.IsPlayMusic)
    effectToggle:SetIsOnWithoutNotify(sound.IsPlayAudio)
    musicSlider:SetValueWithoutNotify(PrefsStore.GetFloat("MusicVolumeKey", sound.MusicVolume))
    effectSlider:SetValueWithoutNotify(PrefsStore.GetFloat("AudioVolumeKey", sound.AduioVolume))

    behaviour:AddToggle(musicToggle.gameObject, function(on) sound.IsPlayMusic = on end)
    behaviour:AddToggle(effectToggle.gameObject, function(on) sound.IsPlayAudio = on end)
    musicSlider.onValueChanged:AddListener(function(v) sound.MusicVolume = v end)
    effectSlider.onValueChanged:AddListener(function(v) sound.AduioVolume = v end)
    -- The language button steps through the six; the choice is stored and the restart applies it.
    this.language = Texts.Index()
    local languageText = component("Panel/LanguageButton/Text", Text)
    languageText.text = Texts.names[this.language + 1]
    component("Panel/RestartButton/Text", Text).text = Texts.Get("restart")
    behaviour:AddClick(find("Panel/LanguageButton"), function()
        sound:PlayAudio("click")
        this.language = (this.language + 1) % #Texts.names
        Texts.Choose(this.language)
        languageText.text = Texts.names[this.language + 1]
    end)
    behaviour:AddClick(find("Panel/RestartButton"), function()
        sound:PlayAudio("click")
        SettingsPopup.Close()
        Game.Restart()
    end)
    behaviour:AddClick(find("Panel/CloseButton"), function()
        sound:PlayAudio("click")
        SettingsPopup.Close()
    end)
    print("SettingsPopup.Awake")
end
