-- Opening and closing the game's panels the one way they all open: a template loaded through the
-- resource facade, instanced, named after its script table (which LuaBehaviour calls), and its
-- asset given back when the panel closes.

Panels = {}

-- Opens the panel of the script table `panel` from the template `asset`, unless it is open.
function Panels.Open(panel, asset)
    if panel.gameObject ~= nil and not IsNull(panel.gameObject) then return end
    local template = App.ResMgr:LoadAsset(asset)
    if template == nil then
        print(asset .. ": the template is missing")
        return
    end
    local go = GameObject.Instantiate(template)
    go.name = asset
    go:AddComponent(typeof(LuaBehaviour))
end

-- Destroys the panel's object and gives its template back.
function Panels.Close(panel, asset)
    if panel.gameObject ~= nil and not IsNull(panel.gameObject) then
        GameObject.Destroy(panel.gameObject)
    end
    panel.gameObject = nil
    App.ResMgr:UnLoadAsset(asset)
end

-- A child of the panel's object by path, or nil.
function Panels.Find(panel, path)
    local t = panel.transform:Find(path)
    return t and t.gameObject or nil
end

-- The player's avatar is a picture on the content server, fetched by the picture downloader into
-- the image at `path` below `gameObject` (a second opening shows it from the memory cache at once).
Panels.AVATAR = "avatars/guest.png"

function Panels.ShowAvatar(gameObject, path)
    local image = Util.Get(gameObject, path, typeof(Image))
    local base = App.VersionMgr:GetVersionInfo("resUrl")
    if image == nil or base == nil or base == "" then return end
    App.ImageDownloadMgr:SetImage_Image(base .. Panels.AVATAR, image, true)
end
