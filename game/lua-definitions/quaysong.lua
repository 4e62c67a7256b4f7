---@meta
-- Generated from the list of exported classes: do not edit (quaysong-tools lua-definitions).

---Writes its arguments on one line of the log: objects through __tostring, tables expanded two levels.
---@param ... any
function print(...) end

---True when the value is nil or a destroyed engine object.
---@param value any
---@return boolean
function IsNull(value) end

---The runtime type of an exported class (or of its name).
---@param class table|string
---@return System.Type
function typeof(class) end

---What the scripts may call on an exported class, sorted; nil for an unknown class.
---@param class table|string
---@return string[]|nil
function ClassMembers(class) end

---Runs f(...) as a task on the host; it may wait with the functions below.
---@param f fun(...)
---@param ... any
---@return thread
function StartCoroutine(f, ...) end

---@param co thread
function StopCoroutine(co) end

---Waits this many seconds of game time (inside a task).
---@param seconds number
function WaitSeconds(seconds) end

---Waits for the next physics step (inside a task).
function WaitPhysicsStep() end

---Waits for the end of the frame (inside a task).
function WaitFrameEnd() end

---Waits a frame, or until an engine wait object or task is done (inside a task).
---@param o any
function Yield(o) end

---A script coroutine function as an engine task.
---@param f fun()
---@return any
function WrapLuaCoroutine(f) end

---@class System.Type

GameCore = GameCore or {}
GameLogic = GameLogic or {}
Quaysong = Quaysong or {}
Quaysong.Engine = Quaysong.Engine or {}
Quaysong.Engine.UI = Quaysong.Engine.UI or {}
ResMgr = ResMgr or {}
ResUpdate = ResUpdate or {}
SDK = SDK or {}

---@class ActionSequence
---@field curNodeIndex integer
---@field cycles integer
---@field id Component
---@field isFinshed boolean
---@field isWithoutID boolean
---@field loopTime integer
---@field nodes any[]
---@field timeAxis number
ActionSequence = {}
---@return ActionSequence
function ActionSequence.New() end
---@param actionLoop function
---@return ActionSequence
function ActionSequence:Action(actionLoop) end
---@param condition function
---@return ActionSequence
function ActionSequence:Condition(condition) end
---@return ActionSequence
---@overload fun(component: Component): ActionSequence
function ActionSequence.GetInstance() end
---@param interval number
---@return ActionSequence
function ActionSequence:Interval(interval) end
---@param loopTime integer
---@return ActionSequence
function ActionSequence:Loop(loopTime) end
function ActionSequence:Release() end
---@return ActionSequence
function ActionSequence:Restart() end
---@return ActionSequence
---@overload fun(self: ActionSequence, id: Component): ActionSequence
function ActionSequence:Start() end
---@return ActionSequence
function ActionSequence:Stop() end
---@param deltaTime number
function ActionSequence:Update(deltaTime) end
---@param interval number
function ActionSequence:UpdateTimeAxis(interval) end

---@class ActionSequenceSystem
---@field listSequence ActionSequence[]
ActionSequenceSystem = {}
---@return ActionSequenceSystem
function ActionSequenceSystem.New() end
---@param delay number
---@param action function
---@return ActionSequence
function ActionSequenceSystem.Delayer(delay, action) end
---@return ActionSequence
---@overload fun(component: Component): ActionSequence
function ActionSequenceSystem.GetSequence() end
---@param interval number
---@param loopTime integer
---@param isActionAtStart boolean
---@param action function
---@return ActionSequence
function ActionSequenceSystem.Looper(interval, loopTime, isActionAtStart, action) end
---@return ActionSequence
function ActionSequenceSystem.Sequence() end
---@param id Component
function ActionSequenceSystem.SetStopSequenceID(id) end
---@param id Component
function ActionSequenceSystem:StopSequenceByID(id) end

---@class AndroidDeviceInfo
---@field PluginClass string
---@field context any
---@field jo any
AndroidDeviceInfo = {}
---@return AndroidDeviceInfo
function AndroidDeviceInfo.New() end
function AndroidDeviceInfo:DeviceInit() end
---@return string
function AndroidDeviceInfo:GetAppName() end
---@return string
function AndroidDeviceInfo:GetDeviceBrand() end
---@return string
function AndroidDeviceInfo:GetDeviceID() end
---@return string
function AndroidDeviceInfo:GetDeviceModel() end
---@return string
function AndroidDeviceInfo:GetIMEICode() end
---@return string
function AndroidDeviceInfo:GetLocalIpAddress() end
---@return string
function AndroidDeviceInfo:GetNetworkType() end
---@return string
function AndroidDeviceInfo:GetOperatorName() end
---@return string
function AndroidDeviceInfo:GetPackageName() end
---@return string
function AndroidDeviceInfo:GetPastValue() end
---@return string
function AndroidDeviceInfo:GetScreenRatio() end
---@return string
function AndroidDeviceInfo:GetSystemVersion() end
---@return integer
function AndroidDeviceInfo:GetVersionCode() end
---@return string
function AndroidDeviceInfo:GetVersionName() end
---@param str string
function AndroidDeviceInfo:SetCopyValue(str) end

---@class AniEvent : ScriptBehaviour
---@field func function
AniEvent = {}
---@return AniEvent
function AniEvent.New() end
function AniEvent:AniEventCallBack() end
---@param func function
function AniEvent:SetAniDelegate(func) end
---@param value integer
function AniEvent:SetAniValue(value) end

---@class AnimationCurveContainer : ScriptBehaviour
---@field AnimDatas KeyedCurve[]
AnimationCurveContainer = {}
---@return AnimationCurveContainer
function AnimationCurveContainer.New() end

---@class Animator : ScriptBehaviour
---@field IsInert boolean
---@field clock AnimatorClock
---@field culling AnimatorCulling
---@field graph AnimatorGraph
---@field layerCount integer
---@field speed number
Animator = {}
---@return Animator
function Animator.New() end
---@param parameterName string
function Animator:ClearTrigger(parameterName) end
---@param stateName string
---@param duration number
---@param layer integer?
---@param normalizedTime number?
---@return boolean
---@overload fun(self: Animator, stateHash: integer, duration: number, layer?: integer, normalizedTime?: number): boolean
function Animator:CrossFade(stateName, duration, layer, normalizedTime) end
---@param layer integer
---@return StatePlayback
function Animator:CurrentState(layer) end
---@param parameterName string
function Animator:FireTrigger(parameterName) end
---@param parameterName string
---@return boolean
function Animator:GetBoolParameter(parameterName) end
---@param parameterName string
---@return number
function Animator:GetFloatParameter(parameterName) end
---@param parameterName string
---@return integer
function Animator:GetIntParameter(parameterName) end
---@param layer integer
---@return string
function Animator:GetLayerName(layer) end
---@param layer integer
---@return number
function Animator:GetLayerWeight(layer) end
---@param parameterName string
---@return boolean
function Animator:HasParameter(parameterName) end
---@param layer integer
---@return boolean
function Animator:InTransition(layer) end
---@param parameterName string
---@return boolean
function Animator:IsTriggerSet(parameterName) end
---@param layer integer
---@return StatePlayback
function Animator:NextState(layer) end
---@param stateName string
---@param layer integer?
---@param normalizedTime number?
---@return boolean
---@overload fun(self: Animator, stateHash: integer, layer?: integer, normalizedTime?: number): boolean
function Animator:Play(stateName, layer, normalizedTime) end
function Animator:RefreshVisibilitySources() end
---@param parameterName string
---@param value boolean
function Animator:SetBoolParameter(parameterName, value) end
---@param parameterName string
---@param value number
function Animator:SetFloatParameter(parameterName, value) end
---@param parameterName string
---@param value integer
function Animator:SetIntParameter(parameterName, value) end
---@param layer integer
---@param weight number
function Animator:SetLayerWeight(layer, weight) end
---@param layer integer
---@return number
function Animator:TransitionProgress(layer) end

---@enum AnimatorClock
AnimatorClock = {
    GameTime = 0,
    RealTime = 1,
}

---@enum AnimatorCulling
AnimatorCulling = {
    Always = 0,
    SkipWritesWhenHidden = 1,
    PauseWhenHidden = 2,
}

---@class AnimatorEventDatas
---@field m_animatorEventData EventDataDic[]
AnimatorEventDatas = {}
---@return AnimatorEventDatas
function AnimatorEventDatas.New() end
---@param stateHash integer
---@param addEvent MsgEvent
---@return boolean
function AnimatorEventDatas:AddEvent(stateHash, addEvent) end
---@param stateHash integer
---@return MsgEvent[]
---@overload fun(self: AnimatorEventDatas, stateHash: integer, layerIndex: integer): MsgEvent[]
function AnimatorEventDatas:GetEventList(stateHash) end
---@param stateHash integer
---@return boolean
function AnimatorEventDatas:HasEventStateHash(stateHash) end
---@param stateHash integer
function AnimatorEventDatas:MakeSureEventList(stateHash) end
---@param stateHash integer
function AnimatorEventDatas:Remove(stateHash) end
---@param stateHash integer
---@param deleteEvent MsgEvent
---@return boolean
function AnimatorEventDatas:RemoveEvent(stateHash, deleteEvent) end
---@return boolean
function AnimatorEventDatas:RemoveSameEvents() end

---@class AnimatorEventHandler : ScriptBehaviour
---@field IsUpdateEventInStateEndFrame boolean
---@field animatorEventData AnimatorEventDatas
---@field isUpdateEventInStateEndFrame boolean
AnimatorEventHandler = {}
---@return AnimatorEventHandler
function AnimatorEventHandler.New() end
function AnimatorEventHandler:Initialise() end
---@return any
function AnimatorEventHandler:UpdateAtFrameEnd() end

---@enum AnimatorEventType
AnimatorEventType = {
    Effect = 0,
    CameraShake = 1,
    Msg = 2,
}

---@class AnimatorGraph : EngineObject
---@field Clips KeyframeClip[]
---@field Layers any[]
---@field Parameters any[]
AnimatorGraph = {}
---@return AnimatorGraph
---@overload fun(name: string, parameters: any[], layers: any[]): AnimatorGraph
function AnimatorGraph.New() end
---@param utf8 string
---@param name string
---@param resolver any
---@return AnimatorGraph
function AnimatorGraph.Decode(utf8, name, resolver) end
---@return string
function AnimatorGraph:Encode() end
---@param parameterName string
---@return integer
function AnimatorGraph:ParameterIndex(parameterName) end

---@class AnimatorHash
AnimatorHash = {}
---@param name string
---@return integer
function AnimatorHash.Of(name) end

---@class App
---@field AssetBundleMgr any
---@field CompressMgr any
---@field ConfigMgr GameLogic.ConfigManager
---@field GameMgr GameLogic.GameManager
---@field ImageDownloadMgr GameLogic.ImageDownloadManager
---@field LuaMgr GameLogic.LuaManager
---@field NetWorkMgr GameLogic.NetworkManager
---@field ObjectPoolMgr GameLogic.ObjectPoolManager
---@field ResMgr GameLogic.ResourcesManager
---@field ResourcesUpdateManager any
---@field SDKMgr SDK.SDKManager
---@field ScriptsStarted boolean
---@field SpeakMgr GameLogic.SpeakManager
---@field VersionMgr GameLogic.VersionManager
App = {}
---@return App
function App.New() end
---@param msgID string
---@param data any
function App:CallLuaMessage(msgID, data) end
function App:DownToPacket() end
---@return integer
function App:GetDownTwoPacketCout() end
---@return number
function App:GetDownTwoPacketProgress() end
function App:InitManager() end
function App:InitResMgr() end
function App:Initialize() end
function App:ReStart() end
function App:StartUp() end

---@class Application
---@field EngineVersion string
---@field UrlOpener function
---@field cacheFolder string
---@field companyName string
---@field deviceLanguage DeviceLanguage
---@field exitCode integer
---@field identifier string
---@field isFocused boolean
---@field isMobilePlatform boolean
---@field isPlaying boolean
---@field networkAccess NetworkAccess
---@field packagedFolder string
---@field platform PlatformKind
---@field productName string
---@field programFolder string
---@field runInBackground boolean
---@field targetFrameRate integer
---@field version string
---@field writableFolder string
Application = {}
---@param url string
function Application.OpenURL(url) end
---@param value NetworkAccess?
function Application.OverrideNetworkAccess(value) end
---@overload fun(exitCode: integer)
function Application.Quit() end

---@class AssetBundle : EngineObject
---@field entries any[]
---@field isLoaded boolean
---@field memorySize integer
AssetBundle = {}
---@param name string
---@return boolean
function AssetBundle:Contains(name) end
function AssetBundle:Dispose() end
---@return string[]
function AssetBundle:GetAllAssetNames() end
---@return AssetBundle[]
function AssetBundle.GetAllLoadedAssetBundles() end
---@return EngineObject[]
---@overload fun(self: AssetBundle, type: System.Type): EngineObject[]
function AssetBundle:LoadAllAssets() end
---@return any
---@overload fun(self: AssetBundle, type: System.Type): any
function AssetBundle:LoadAllAssetsAsync() end
---@param name string
---@return EngineObject
---@overload fun(self: AssetBundle, name: string, type: System.Type): EngineObject
function AssetBundle:LoadAsset(name) end
---@param name string
---@return any
---@overload fun(self: AssetBundle, name: string, type: System.Type): any
function AssetBundle:LoadAssetAsync(name) end
---@param path string
---@return AssetBundle
---@overload fun(path: string, crc: integer): AssetBundle
---@overload fun(path: string, crc: integer, offset: integer): AssetBundle
function AssetBundle.LoadFromFile(path) end
---@param path string
---@return any
---@overload fun(path: string, crc: integer): any
---@overload fun(path: string, crc: integer, offset: integer): any
function AssetBundle.LoadFromFileAsync(path) end
---@param binary string
---@param crc integer?
---@return AssetBundle
function AssetBundle.LoadFromMemory(binary, crc) end
---@param path string
---@param crc integer
---@param offset integer
---@param name string
---@return boolean
function AssetBundle.RehearseLoad(path, crc, offset, name) end
---@param unloadAllLoadedObjects boolean
function AssetBundle:Unload(unloadAllLoadedObjects) end
---@param unloadAllObjects boolean
function AssetBundle.UnloadAllAssetBundles(unloadAllObjects) end

---@class AsyncImageDownload : ScriptBehaviour
---@field ImageCachePath string
---@field Instance AsyncImageDownload
---@field CacheFolderName string
---@field myWXPic Sprite
AsyncImageDownload = {}
---@return AsyncImageDownload
function AsyncImageDownload.New() end
---@param url string
---@return string
function AsyncImageDownload.CacheFileOf(url) end
---@return boolean
function AsyncImageDownload:Init() end
---@param url string
---@param image Image
function AsyncImageDownload:SetAsyncImage(url, image) end

---@class AudioClip : EngineObject
---@field BackendHandle any
---@field DataVersion integer
---@field InterleavedSamples any
---@field StreamingThresholdSeconds number
---@field channels integer
---@field frequency integer
---@field isStreamed boolean
---@field length number
---@field loadState any
---@field samples integer
---@field MaxSampleCount integer
AudioClip = {}
---@param name string
---@param lengthSamples integer
---@param channels integer
---@param frequency integer
---@param stream boolean?
---@return AudioClip
function AudioClip.Create(name, lengthSamples, channels, frequency, stream) end
---@param bytes string
---@param name string
---@return AudioClip
function AudioClip.Decode(bytes, name) end
---@param bytes string
---@param name string
---@return AudioClip
function AudioClip.DecodeStreamed(bytes, name) end
---@return string
function AudioClip:Encode() end
---@param data number[]
---@param offsetSamples integer
---@return boolean
function AudioClip:GetData(data, offsetSamples) end
---@param data number[]
---@param offsetSamples integer
---@return boolean
function AudioClip:SetData(data, offsetSamples) end

---@class AudioListener : ScriptBehaviour
---@field Active AudioListener
AudioListener = {}
---@return AudioListener
function AudioListener.New() end

---@class AudioMixer
---@field groupSettings any[]
---@field groups any
---@field master AudioMixerGroup
---@field MasterName string
AudioMixer = {}
---@return AudioMixer
function AudioMixer.New() end
---@param groupName string
---@return AudioMixerGroup
function AudioMixer:FindGroup(groupName) end
---@param path string
---@return AudioMixerGroup[]
function AudioMixer:FindMatchingGroups(path) end
---@param groupName string
---@param parent AudioMixerGroup?
---@return AudioMixerGroup
function AudioMixer:GetGroup(groupName, parent) end
function AudioMixer:OnAfterDeserialize() end
function AudioMixer:OnBeforeSerialize() end

---@class AudioMixerGroup
---@field mute boolean
---@field name string
---@field parent AudioMixerGroup
---@field volume number
AudioMixerGroup = {}

---@class AudioPlayHelper : ScriptBehaviour
---@field sourceList AudioSource[]
AudioPlayHelper = {}
---@return AudioPlayHelper
function AudioPlayHelper.New() end
---@param count integer
function AudioPlayHelper:GenAudioSources(count) end
---@param clip AudioClip
---@param volume number
---@overload fun(self: AudioPlayHelper, clip: AudioClip, volume: number, offset_x: number, offset_y: number, offset_z: number)
function AudioPlayHelper:PlayAudio(clip, volume) end
function AudioPlayHelper:Reset() end
---@param clip AudioClip
function AudioPlayHelper:UnloadSound(clip) end

---@class AudioSource : ScriptBehaviour
---@field clip AudioClip
---@field isPaused boolean
---@field isPlaying boolean
---@field loop boolean
---@field maxDistance number
---@field minDistance number
---@field mixerGroup string
---@field mute boolean
---@field outputGroup AudioMixerGroup
---@field pitch number
---@field playOnStart boolean
---@field spatialWeight number
---@field time number
---@field volume number
AudioSource = {}
---@return AudioSource
function AudioSource.New() end
function AudioSource:Pause() end
function AudioSource:Play() end
---@param oneShotClip AudioClip
---@param volumeScale number?
function AudioSource:PlayOneShot(oneShotClip, volumeScale) end
function AudioSource:Resume() end
function AudioSource:Stop() end
function AudioSource:StopAll() end

---@enum Axis
Axis = {
    Horizontal = 0,
    Vertical = 1,
}

---@class Behaviour : Component
---@field enabled boolean
---@field isActiveAndEnabled boolean
Behaviour = {}

---@class BoxVolume : Component
---@field LocalBounds any
---@field bounds any
---@field center Vector3
---@field size Vector3
BoxVolume = {}
---@return BoxVolume
function BoxVolume.New() end
---@param worldPoint Vector3
---@return boolean
function BoxVolume:Contains(worldPoint) end

---@class Button : Selectable
---@field onClick any
Button = {}
---@return Button
function Button.New() end
---@param eventData PointerData
function Button:OnPointerClick(eventData) end
---@param eventData InteractionData
function Button:OnSubmit(eventData) end

---@class Camera : ScriptBehaviour
---@field aspect number
---@field backgroundColor any
---@field cameraToWorldMatrix any
---@field clearMode CameraClear
---@field cullingMask integer
---@field depth number
---@field depthCapture any
---@field farClipPlane number
---@field fieldOfView number
---@field nearClipPlane number
---@field orthographic boolean
---@field orthographicSize number
---@field pixelHeight integer
---@field pixelRect Rect
---@field pixelWidth integer
---@field projectionMatrix any
---@field rect Rect
---@field replacementShader Shader
---@field replacementTag string
---@field targetTexture RenderTexture
---@field viewProjectionMatrix any
---@field worldToCameraMatrix any
Camera = {}
---@return Camera
function Camera.New() end
---@param renderIntoTexture boolean
---@return any
function Camera:DeviceProjection(renderIntoTexture) end
---@return Camera[]
function Camera.EnabledCameras() end
---@return Camera
function Camera.FindMain() end
---@param tag string
---@return Camera
function Camera.FindTagged(tag) end
---@param size number
---@param aspect number
---@param near number
---@param far number
---@return any
function Camera.Orthographic(size, aspect, near, far) end
---@param fovDegrees number
---@param aspect number
---@param near number
---@param far number
---@return any
function Camera.Perspective(fovDegrees, aspect, near, far) end
---@param shader Shader
---@param tag string
function Camera:ReplaceShaders(shader, tag) end
---@param screen Vector3
---@return any
function Camera:ScreenRay(screen) end
---@param s Vector3
---@return Vector3
function Camera:ScreenToViewport(s) end
---@param screen Vector3
---@return Vector3
function Camera:ScreenToWorld(screen) end
---@param own Shader
---@return Shader
function Camera:ShaderFor(own) end
function Camera:StopReplacingShaders() end
function Camera:UseTargetAspect() end
---@param position Vector3
---@param rotation Quaternion
---@return any
function Camera.ViewMatrix(position, rotation) end
---@param v Vector3
---@return Vector3
function Camera:ViewportToScreen(v) end
---@param viewport Vector3
---@return Vector3
function Camera:ViewportToWorld(viewport) end
---@param world Vector3
---@return Vector3
function Camera:WorldToScreen(world) end
---@param world Vector3
---@return Vector3
function Camera:WorldToViewport(world) end

---@enum CameraClear
CameraClear = {
    SolidColor = 0,
    Depth = 1,
    Nothing = 2,
}

---@class CameraTween : ScriptBehaviour
---@field duration number
---@field randomTargetPos1 Vector3
---@field randomTargetPos2 Vector3
---@field randomTargetPos3 Vector3
CameraTween = {}
---@return CameraTween
function CameraTween.New() end

---@class Canvas : WidgetBehaviour
---@field isRootCanvas boolean
---@field overrideSorting boolean
---@field parentCanvas Canvas
---@field pixelPerfect boolean
---@field pixelRect Rect
---@field rectTransform RectTransform
---@field referencePixelsPerUnit number
---@field renderMode RenderMode
---@field rootCanvas Canvas
---@field scaleFactor number
---@field sortingLayerID integer
---@field sortingOrder integer
---@field worldCamera Camera
Canvas = {}
---@return Canvas
function Canvas.New() end
function Canvas.ForceUpdateCanvases() end

---@class CanvasScaler : WidgetBehaviour
---@field defaultSpriteDPI number
---@field fallbackScreenDPI number
---@field matchWidthOrHeight number
---@field physicalUnit any
---@field referencePixelsPerUnit number
---@field referenceResolution Vector2
---@field scaleFactor number
---@field scaleMatch any
---@field scalingRule any
CanvasScaler = {}
---@return CanvasScaler
function CanvasScaler.New() end
---@param screen Vector2
---@param fallback number?
---@return number
function CanvasScaler:ComputeScaleFactor(screen, fallback) end

---@class ChangeTween
---@field changeFloat number
---@field changeType ChangeType
---@field changeV3 Vector3
---@field curveType EaseCurve
---@field delay number
---@field duration number
---@field initFloat number
---@field initV3 Vector3
---@field isInit boolean
---@field loop integer
---@field loopType LoopMode
---@field sequeueType SequeueType
---@field targetObj Transform
ChangeTween = {}
---@return ChangeTween
function ChangeTween.New() end

---@enum ChangeType
ChangeType = {
    Move = 0,
    LocalMove = 1,
    EulerAngles = 2,
    LocalEulerAngles = 3,
    Scale = 4,
    Shake = 5,
    Fade = 6,
    Color = 7,
    FadeChild = 8,
}

---@class CheckInputLength : ScriptBehaviour
---@field CHARACTER_LIMIT integer
---@field input InputField
---@field m_SplitType SplitType
CheckInputLength = {}
---@return CheckInputLength
function CheckInputLength.New() end
---@param text string
---@param limit integer
---@param split SplitType
---@return string
function CheckInputLength.Limit(text, limit, split) end

---@class ClippableGraphic : Graphic
ClippableGraphic = {}

---@class Color32
---@field a integer
---@field b integer
---@field g integer
---@field r integer
Color32 = {}
---@param r integer
---@param g integer
---@param b integer
---@param a integer
---@return Color32
function Color32.New(r, g, b, a) end
---@param o Color32
---@return boolean
function Color32:Equals(o) end
---@return any
function Color32:ToColor() end

---@class ColumnLayout : LinearLayout
ColumnLayout = {}
---@return ColumnLayout
function ColumnLayout.New() end

---@class Component : EngineObject
---@field gameObject GameObject
---@field name string
---@field tag string
---@field transform Transform
Component = {}
---@param type System.Type
---@return Component
---@overload fun(self: Component, typeName: string): Component
function Component:GetComponent(type) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component
function Component:GetComponentInChildren(type, includeInactive) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component
function Component:GetComponentInParent(type, includeInactive) end
---@param type System.Type
---@return Component[]
function Component:GetComponents(type) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component[]
function Component:GetComponentsInChildren(type, includeInactive) end

---@class ConvertUtil
ConvertUtil = {}
---@param obj any
---@return number
function ConvertUtil.ObjToFloat(obj) end
---@param obj any
---@return integer
function ConvertUtil.ObjToInt(obj) end
---@param obj any
---@return string
function ConvertUtil.ObjToString(obj) end
---@param param any
---@return ResUpdate.ResUpdateProgress
function ConvertUtil.ObjToUpdateProgress(param) end
---@param str string
---@return integer
function ConvertUtil.StrToByte(str) end
---@param str string
---@return number
function ConvertUtil.StrToFloat(str) end
---@param str string
---@return integer
function ConvertUtil.StrToInt(str) end
---@param str string
---@return integer
function ConvertUtil.StrToLong(str) end
---@param str string
---@return integer
function ConvertUtil.StrToShort(str) end

---@class Coroutine
---@field IsRunning boolean
---@field Owner ScriptBehaviour
Coroutine = {}

---@class DateUtils
---@field CHINESE_ZODIAC string[]
---@field DEFAULT_PATTERN string
---@field ZODIAC string[]
---@field ZODIAC_FLAGS integer[]
DateUtils = {}
---@return DateUtils
function DateUtils.New() end
---@param dateTime1 string
---@param dateTime2 string
---@return integer
function DateUtils:DateTimeCompareTo(dateTime1, dateTime2) end
---@param ticks integer
---@param format string
---@return string
---@overload fun(self: DateUtils, time: string, format: string): string
function DateUtils:DateTimeFormat(ticks, format) end
---@param time string
---@param dateIndexType string
---@return integer
function DateUtils.GetDateIndex(time, dateIndexType) end
---@param timeType string
---@param time string
---@param isUtc boolean
---@return string
function DateUtils.GetDateInfo(timeType, time, isUtc) end
---@param timeStamp integer
---@return string
function DateUtils.GetDateTime(timeStamp) end
---@param beginTime string
---@param endTime string
---@param spanType string
---@param isUtc boolean
---@return number
function DateUtils.GetTimeDoubleInfo(beginTime, endTime, spanType, isUtc) end
---@param remainTime integer
---@return string
function DateUtils.GetTimeFormat(remainTime) end
---@param remainTime integer
---@return string
function DateUtils.GetTimeFormatV2(remainTime) end
---@param beginTime string
---@param endTime string
---@param spanType string
---@param isUtc boolean
---@return integer
function DateUtils.GetTimeIntInfo(beginTime, endTime, spanType, isUtc) end
---@param time string
---@return integer
function DateUtils:GetWeekOfMonth(time) end
---@param time string
---@return integer
function DateUtils.GetWeekOfYear(time) end
---@param year integer
---@return boolean
function DateUtils.IsLeapYear(year) end
---@param millis integer
---@param format string
---@return string
function DateUtils.Millis2String(millis, format) end
---@param time string
---@return integer
---@overload fun(time: string, pattern: string): integer
function DateUtils.String2Millis(time) end
---@param time string
---@return string
---@overload fun(time: string, pattern: string): string
function DateUtils.getChineseZodiac(time) end
---@param millis integer
---@return string
---@overload fun(month: integer, day: integer): string
---@overload fun(time: string, pattern: string): string
function DateUtils.getZodiac(millis) end

---@class Debug
---@field ExceptionReporter function
Debug = {}
---@param condition boolean
---@param message string?
function Debug.Assert(condition, message) end
---@param message any
---@overload fun(message: any, context: EngineObject)
function Debug.Log(message) end
---@param message any
---@overload fun(message: any, context: EngineObject)
function Debug.LogError(message) end
---@param format string
---@param args any[]
function Debug.LogErrorFormat(format, args) end
---@param exception any
---@param context EngineObject?
function Debug.LogException(exception, context) end
---@param format string
---@param args any[]
function Debug.LogFormat(format, args) end
---@param message any
---@overload fun(message: any, context: EngineObject)
function Debug.LogWarning(message) end
---@param format string
---@param args any[]
function Debug.LogWarningFormat(format, args) end

---@enum DeviceLanguage
DeviceLanguage = {
    Chinese = 0,
    ChineseSimplified = 1,
    ChineseTraditional = 2,
    English = 3,
    Japanese = 4,
    Korean = 5,
    Vietnamese = 6,
    Thai = 7,
    Indonesian = 8,
    Unknown = 9,
}

---@enum Direction
Direction = {
    Horizontal = 0,
    Vertical = 1,
}

---@class Dropdown : Selectable
---@field IsExpanded boolean
---@field captionImage Image
---@field captionText Text
---@field itemImage Image
---@field itemText Text
---@field onValueChanged any
---@field options DropdownOption[]
---@field template RectTransform
---@field value integer
---@field ListSortingOrder integer
Dropdown = {}
---@return Dropdown
function Dropdown.New() end
---@param add DropdownOption[]
---@overload fun(self: Dropdown, add: string[])
---@overload fun(self: Dropdown, add: Sprite[])
function Dropdown:AddOptions(add) end
function Dropdown:ClearOptions() end
function Dropdown:Hide() end
---@param eventData InteractionData
function Dropdown:OnCancel(eventData) end
---@param eventData PointerData
function Dropdown:OnPointerClick(eventData) end
---@param eventData InteractionData
function Dropdown:OnSubmit(eventData) end
function Dropdown:RefreshShownValue() end
---@param input integer
function Dropdown:SetValueWithoutNotify(input) end
function Dropdown:Show() end

---@class DropdownOption
---@field image Sprite
---@field text string
DropdownOption = {}
---@return DropdownOption
---@overload fun(text: string): DropdownOption
---@overload fun(image: Sprite): DropdownOption
---@overload fun(text: string, image: Sprite): DropdownOption
function DropdownOption.New() end

---@enum EaseCurve
EaseCurve = {
    Linear = 0,
    SineIn = 1,
    SineOut = 2,
    SineInOut = 3,
    QuadIn = 4,
    QuadOut = 5,
    QuadInOut = 6,
    CubicIn = 7,
    CubicOut = 8,
    CubicInOut = 9,
    QuartIn = 10,
    QuartOut = 11,
    QuartInOut = 12,
    QuintIn = 13,
    QuintOut = 14,
    QuintInOut = 15,
    ExpoIn = 16,
    ExpoOut = 17,
    ExpoInOut = 18,
    CircIn = 19,
    CircOut = 20,
    CircInOut = 21,
    BackIn = 22,
    BackOut = 23,
    BackInOut = 24,
    ElasticIn = 25,
    ElasticOut = 26,
    ElasticInOut = 27,
    BounceIn = 28,
    BounceOut = 29,
    BounceInOut = 30,
}

---@enum Edge
Edge = {
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

---@class EffectCamera : ScriptBehaviour
---@field Current EffectCamera
---@field cullingMask integer
---@field depthOffset number
---@field effectCamera Camera
---@field followMain boolean
---@field mainCamera Camera
EffectCamera = {}
---@return EffectCamera
function EffectCamera.New() end

---@class EmptyRaycast : ClippableGraphic
EmptyRaycast = {}
---@return EmptyRaycast
function EmptyRaycast.New() end

---@enum EndMode
EndMode = {
    DoNothing = 0,
    Hide = 1,
    Destory = 2,
    DisplayFirstFrame = 3,
}

---@class EngineObject
---@field name string
EngineObject = {}
---@param obj EngineObject
---@param delay number?
function EngineObject.Destroy(obj, delay) end
---@param obj EngineObject
function EngineObject.DestroyImmediate(obj) end
---@param obj EngineObject
function EngineObject.DontDestroyOnLoad(obj) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component
function EngineObject.FindObjectOfType(type, includeInactive) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component[]
function EngineObject.FindObjectsOfType(type, includeInactive) end
---@return integer
function EngineObject:GetInstanceID() end
---@param original EngineObject
---@return EngineObject
---@overload fun(original: any): GameObject
---@overload fun(original: EngineObject, parent: Transform, worldPositionStays?: boolean): EngineObject
---@overload fun(original: any, parent: Transform, worldPositionStays?: boolean): GameObject
---@overload fun(original: EngineObject, position: Vector3, rotation: Quaternion, parent?: Transform): EngineObject
---@overload fun(original: any, position: Vector3, rotation: Quaternion, parent?: Transform): GameObject
function EngineObject.Instantiate(original) end
---@param obj EngineObject
---@return boolean
function EngineObject.IsAlive(obj) end

---@class EventDataDic
---@field eventList MsgEvent[]
---@field stateHash integer
EventDataDic = {}
---@return EventDataDic
---@overload fun(stateHash: integer): EventDataDic
function EventDataDic.New() end

---@class EventTriggerListener : ScriptBehaviour
---@field onBeginDrag function
---@field onCancel function
---@field onDeselect function
---@field onDrag function
---@field onDrop function
---@field onEndDrag function
---@field onInitializePotentialDrag function
---@field onMove function
---@field onPointerClick function
---@field onPointerDown function
---@field onPointerEnter function
---@field onPointerExit function
---@field onPointerUp function
---@field onScroll function
---@field onSelect function
---@field onSubmit function
---@field onUpdateSelected function
EventTriggerListener = {}
---@return EventTriggerListener
function EventTriggerListener.New() end
---@param field string
---@param handler function
function EventTriggerListener:AddBaseHandler(field, handler) end
---@param field string
---@param handler function
function EventTriggerListener:AddPointerHandler(field, handler) end
---@param go GameObject
---@return EventTriggerListener
function EventTriggerListener.Get(go) end
---@param eventData PointerData
function EventTriggerListener:OnBeginDrag(eventData) end
---@param eventData InteractionData
function EventTriggerListener:OnCancel(eventData) end
---@param eventData InteractionData
function EventTriggerListener:OnDeselect(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnDrag(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnDrop(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnEndDrag(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnInitializePotentialDrag(eventData) end
---@param eventData NavigationData
function EventTriggerListener:OnMove(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnPointerClick(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnPointerDown(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnPointerEnter(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnPointerExit(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnPointerUp(eventData) end
---@param eventData PointerData
function EventTriggerListener:OnScroll(eventData) end
---@param eventData InteractionData
function EventTriggerListener:OnSelect(eventData) end
---@param eventData InteractionData
function EventTriggerListener:OnSubmit(eventData) end
---@param eventData InteractionData
function EventTriggerListener:OnUpdateSelected(eventData) end
---@param field string
---@param handler function
function EventTriggerListener:RemoveBaseHandler(field, handler) end
---@param field string
---@param handler function
function EventTriggerListener:RemovePointerHandler(field, handler) end

---@class ExtAudioClip
---@field name string
---@field audioClip AudioClip
ExtAudioClip = {}
---@return ExtAudioClip
function ExtAudioClip.New() end

---@class ExtAudioSource : ScriptBehaviour
---@field isPlaying boolean
---@field loop boolean
---@field volume number
---@field audioSource AudioSource
---@field clip ExtAudioClip
ExtAudioSource = {}
---@return ExtAudioSource
function ExtAudioSource.New() end
---@overload fun(self: ExtAudioSource, extClip: ExtAudioClip)
function ExtAudioSource:Play() end
---@param extClip ExtAudioClip
function ExtAudioSource:PlayOneShot(extClip) end
function ExtAudioSource:Stop() end

---@class FaceControl : ScriptBehaviour
---@field EyeCell integer
---@field IsBlinking boolean
---@field IsTalking boolean
---@field MouthCell integer
---@field autoBlink boolean
---@field blinkCells integer[]
---@field blinkFrameTime number
---@field blinkIntervalMax number
---@field blinkIntervalMin number
---@field eyeColumns integer
---@field eyeImage TextureImage
---@field eyeOpenCell integer
---@field eyeRenderer Renderer
---@field eyeRows integer
---@field mouthColumns integer
---@field mouthIdleCell integer
---@field mouthImage TextureImage
---@field mouthRenderer Renderer
---@field mouthRows integer
---@field talkCells integer[]
---@field talkFrameTime number
FaceControl = {}
---@return FaceControl
function FaceControl.New() end
function FaceControl:Blink() end
---@param columns integer
---@param rows integer
---@param cell integer
---@return Rect
function FaceControl.CellRect(columns, rows, cell) end
---@param cell integer
function FaceControl:SetEye(cell) end
---@param cell integer
function FaceControl:SetMouth(cell) end
function FaceControl:StopTalk() end
---@param seconds number
function FaceControl:Talk(seconds) end

---@enum FillPattern
FillPattern = {
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

---@enum FilterMode
FilterMode = {
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

---@class FitToContent : WidgetBehaviour
---@field horizontalFit any
---@field verticalFit any
FitToContent = {}
---@return FitToContent
function FitToContent.New() end
function FitToContent:SetLayoutHorizontal() end
function FitToContent:SetLayoutVertical() end

---@class Font : EngineObject
---@field BackendHandle any
---@field Data string
---@field Default Font
---@field fontSize integer
Font = {}
---@param name string
---@param data string?
---@return Font
function Font.New(name, data) end
---@param data string
---@param name string
---@return Font
function Font.Decode(data, name) end
---@param data string
---@param problem string
---@return boolean
function Font.LooksLikeFontFile(data, problem) end

---@enum FontStyle
FontStyle = {
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

---@class FrameAnimation
---@field HasUsableRate boolean
---@field FPS number
---@field iFrameUpdater any
---@field isPlaying boolean
---@field loopType LoopType
---@field loopTypeFun function
---@field nBegin integer
---@field nCurFrame integer
---@field nEnd integer
---@field nLength integer
---@field nSign integer
---@field nStartFrame integer
---@field playOrder PlayOrder
---@field time number
FrameAnimation = {}
---@return FrameAnimation
function FrameAnimation.New() end
function FrameAnimation:Play() end
---@param beginFrame integer
---@param endFrame integer
function FrameAnimation:PlayClamp(beginFrame, endFrame) end
function FrameAnimation:Stop() end
function FrameAnimation:UpdateFrame() end

---@class FrameCutter
---@field Buffered integer
---@field Capacity integer
FrameCutter = {}
---@param lengthField any
---@param key any
---@param maxBodyLength integer?
---@param initialCapacity integer?
---@return FrameCutter
function FrameCutter.New(lengthField, key, maxBodyLength, initialCapacity) end
---@param data any
function FrameCutter:Append(data) end
function FrameCutter:Reset() end
---@param body any
---@return boolean
function FrameCutter:TryCut(body) end

---@class GameCore.BaseLogger
---@field level GameCore.LogLevel
---@field isDebug boolean
GameCore.BaseLogger = {}
---@param content any
---@overload fun(message: any, context: any)
function GameCore.BaseLogger.Log(content) end
---@param content any
---@overload fun(message: any, context: any)
function GameCore.BaseLogger.LogError(content) end
---@param format string
---@param args any[]
function GameCore.BaseLogger.LogErrorFormat(format, args) end
---@param format string
---@param args any[]
function GameCore.BaseLogger.LogFormat(format, args) end
---@param content any
function GameCore.BaseLogger.LogL(content) end
---@param content any
---@overload fun(message: any, context: any)
function GameCore.BaseLogger.LogWarning(content) end
---@param format string
---@param args any[]
function GameCore.BaseLogger.LogWarningFormat(format, args) end

---@class GameCore.FileToCRC32
---@field Crc32Table integer[]
---@field MaxFileLength integer
---@field NoChecksum string
GameCore.FileToCRC32 = {}
---@param bytes any
---@return integer
function GameCore.FileToCRC32.ComputeWithTable(bytes) end
---@param bytes string
---@return string
---@overload fun(bytes: any): string
function GameCore.FileToCRC32.GetCRC32(bytes) end
---@param filePath string
---@return string
function GameCore.FileToCRC32.GetFileCRC32(filePath) end
---@param str string
---@return string
function GameCore.FileToCRC32.GetStrCRC32(str) end
---@param value integer
---@return string
function GameCore.FileToCRC32.ToText(value) end

---@enum GameCore.LogLevel
GameCore.LogLevel = {
    All = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
    Off = 6,
}

---@class GameCore.SimplePool
---@field UseList GameObject[]
---@field OnCollectOne function
---@field OnGetOne function
GameCore.SimplePool = {}
---@param prefab GameObject
---@return GameCore.SimplePool
function GameCore.SimplePool.New(prefab) end
---@param isActive boolean
function GameCore.SimplePool:CollectAll(isActive) end
---@param gameObj GameObject
---@param isActive boolean
function GameCore.SimplePool:CollectOne(gameObj, isActive) end
function GameCore.SimplePool:Dispose() end
---@param active boolean
---@return GameObject
function GameCore.SimplePool:GetOne(active) end
function GameCore.SimplePool:HideAllUnUse() end

---@class GameCore.ThreadManager
---@field PendingCount integer
GameCore.ThreadManager = {}
---@return GameCore.ThreadManager
function GameCore.ThreadManager.New() end
---@param action function
function GameCore.ThreadManager.QueueOnMainThread(action) end

---@class GameExtension
GameExtension = {}
---@param go GameObject
---@param type System.Type
---@return Component
function GameExtension.AddMissingComponent(go, type) end

---@class GameLogic.AppConst
---@field AppKey string
---@field FrameworkRoot string
---@field PrivateKey string
---@field AliyResourceErrorStr string
---@field AppID string
---@field AppName string
---@field AppPrefix string
---@field AssetDir string
---@field AssetRoot string
---@field ChannelType string
---@field Channel_ID integer
---@field Code string
---@field ConnectTimeout number
---@field DOWNLOAD_URL_FORMAT string
---@field DebugMode boolean
---@field Download_Resouces_Url string
---@field Download_Resource_Root_Url string
---@field Download_apk_Url string
---@field Download_ipa_Url string
---@field EncyptBytesLength integer
---@field ExampleMode boolean
---@field ExtName string
---@field GameConfig_Url string
---@field GameFrameRate integer
---@field GameLuaSearchPath string
---@field GameResName string
---@field GameResPath string
---@field GameResRealPath string
---@field GameVersionFile string
---@field HttpTimeout number
---@field IsLocalServer boolean
---@field IsMaintenance boolean
---@field JoinRoom_Url string
---@field LaQi_JoinRoom_Url string
---@field LoadingMD5Flie string
---@field LogToServerAddr string
---@field LoginRoot_Url string
---@field LoginUrl string
---@field LogoutUrl string
---@field LuaByteMode boolean
---@field LuaTempDir string
---@field MiTokenStr string
---@field OpenId string
---@field PIXELTOWORLD integer
---@field PersistentDataPath string
---@field Platform string
---@field PlatformPath string
---@field ResourcePath string
---@field SDKLoginUrl string
---@field SdkChannel string
---@field SdkId string
---@field SdkPackageName string
---@field Session string
---@field SessionPlatform integer
---@field ShowDebug boolean
---@field StreamPath string
---@field TimerInterval integer
---@field ToServerAddr string
---@field Token integer
---@field TokenStr string
---@field Url_JoinRoomID integer
---@field UserId integer
---@field bundleMode boolean
---@field isGuide boolean
---@field isOpenBLog boolean
---@field isOpenGM boolean
---@field isOpenTLog boolean
---@field isSDK boolean
---@field isSDKLogin boolean
---@field isUpdate boolean
---@field luaBundleMode boolean
---@field originLan integer
GameLogic.AppConst = {}
---@param settings any
function GameLogic.AppConst.ApplySettings(settings) end

---@class GameLogic.ByteBuffer
---@field IsClosed boolean
---@field IsWriting boolean
---@field Length integer
---@field Position integer
---@field Remaining integer
GameLogic.ByteBuffer = {}
---@return GameLogic.ByteBuffer
---@overload fun(data: string): GameLogic.ByteBuffer
function GameLogic.ByteBuffer.New() end
function GameLogic.ByteBuffer:Close() end
---@return string
function GameLogic.ByteBuffer:DataByte() end
function GameLogic.ByteBuffer:Flush() end
---@return string
function GameLogic.ByteBuffer:ReadBuffer() end
---@return integer
function GameLogic.ByteBuffer:ReadByte() end
---@return string
function GameLogic.ByteBuffer:ReadBytes() end
---@return number
function GameLogic.ByteBuffer:ReadDouble() end
---@return number
function GameLogic.ByteBuffer:ReadFloat() end
---@return integer
function GameLogic.ByteBuffer:ReadInt() end
---@return integer
function GameLogic.ByteBuffer:ReadIntToByte() end
---@return integer
function GameLogic.ByteBuffer:ReadLong() end
---@return integer
function GameLogic.ByteBuffer:ReadShort() end
---@return string
function GameLogic.ByteBuffer:ReadString() end
---@return string
function GameLogic.ByteBuffer:ToBytes() end
---@param strBuffer string
function GameLogic.ByteBuffer:WriteBuffer(strBuffer) end
---@param v integer
function GameLogic.ByteBuffer:WriteByte(v) end
---@param v string
function GameLogic.ByteBuffer:WriteBytes(v) end
---@param v number
function GameLogic.ByteBuffer:WriteDouble(v) end
---@param v number
function GameLogic.ByteBuffer:WriteFloat(v) end
---@param v integer
function GameLogic.ByteBuffer:WriteInt(v) end
---@param v integer
function GameLogic.ByteBuffer:WriteIntToByte(v) end
---@param v integer
function GameLogic.ByteBuffer:WriteLong(v) end
---@param v integer
function GameLogic.ByteBuffer:WriteShort(v) end
---@param v string
function GameLogic.ByteBuffer:WriteString(v) end

---@class GameLogic.ConfigManager
---@field configFilePath string
---@field FileName string
---@field NetInfo GameLogic.MConfig
GameLogic.ConfigManager = {}
---@return GameLogic.ConfigManager
function GameLogic.ConfigManager.New() end
---@param key string
---@return string
function GameLogic.ConfigManager:GetConfigInfo(key) end
---@param key string
---@return string
function GameLogic.ConfigManager:GetConfigNetInfo(key) end
function GameLogic.ConfigManager:Init() end
function GameLogic.ConfigManager:SaveToFiles() end
---@param info string
function GameLogic.ConfigManager:SetNetInfo(info) end

---@class GameLogic.Crypto
GameLogic.Crypto = {}
---@return GameLogic.Crypto
function GameLogic.Crypto.New() end
---@param data string
---@return string
function GameLogic.Crypto:Decode(data) end
---@param message string
---@return string
function GameLogic.Crypto:Encode(message) end
---@param key string
function GameLogic.Crypto:Init(key) end

---@class GameLogic.Encryptor
---@field StagingSize integer
GameLogic.Encryptor = {}
---@return GameLogic.Encryptor
function GameLogic.Encryptor.New() end
---@param data string
---@return string
function GameLogic.Encryptor:Decrypt(data) end
function GameLogic.Encryptor:Dispose() end
---@param plain any
---@return string
function GameLogic.Encryptor:Encrypt(plain) end
---@param key string
function GameLogic.Encryptor:Init(key) end
---@return boolean
function GameLogic.Encryptor:IsValid() end
---@param flag boolean
function GameLogic.Encryptor:SetValid(flag) end

---@class GameLogic.GameEvent
GameLogic.GameEvent = {}
---@return GameLogic.GameEvent
function GameLogic.GameEvent.New() end
---@param type string
---@param handler function
---@param isUseOnce boolean
function GameLogic.GameEvent:AddEvent(type, handler, isUseOnce) end
---@param type string
---@param args any[]
function GameLogic.GameEvent:DispatchAsyncEvent(type, args) end
---@param type string
---@param args any[]
function GameLogic.GameEvent:DispatchEvent(type, args) end
function GameLogic.GameEvent:Dispose() end
---@param type string
---@return boolean
function GameLogic.GameEvent:HasEvent(type) end
---@return GameLogic.GameEvent
function GameLogic.GameEvent.New() end
---@overload fun(self: GameLogic.GameEvent, type: string)
---@overload fun(self: GameLogic.GameEvent, type: string, handler: function)
function GameLogic.GameEvent:RemoveEvent() end
function GameLogic.GameEvent:UpdateEvent() end

---@class GameLogic.GameManager
---@field UpdateAction function
---@field uid string
GameLogic.GameManager = {}
---@return GameLogic.GameManager
function GameLogic.GameManager.New() end
---@param updateEvent function
function GameLogic.GameManager:AddUpdateEvent(updateEvent) end
---@return string
function GameLogic.GameManager:GetUid() end
---@param updateEvent function
function GameLogic.GameManager:RemoveUpdateEvent(updateEvent) end
function GameLogic.GameManager:Reset() end
function GameLogic.GameManager:Restart() end
---@param uid string
function GameLogic.GameManager:SetUid(uid) end

---@class GameLogic.GameObjectPool
---@field AvailableCount integer
---@field isAutoCreate boolean
---@field maxSize integer
---@field poolName string
---@field poolObjectPrefab GameObject
---@field poolRoot Transform
---@field poolSize integer
GameLogic.GameObjectPool = {}
---@param poolName string
---@param poolObjectPrefab GameObject
---@param initCount integer
---@param pool Transform
---@param isAutoCreate boolean
---@return GameLogic.GameObjectPool
function GameLogic.GameObjectPool.New(poolName, poolObjectPrefab, initCount, pool, isAutoCreate) end
---@param go GameObject
function GameLogic.GameObjectPool:AddObjectToPool(go) end
function GameLogic.GameObjectPool:ClearGameObjectPool() end
---@return GameObject
function GameLogic.GameObjectPool:NewObjectInstance() end
---@param isActive boolean
---@return GameObject
function GameLogic.GameObjectPool:NextAvailableObject(isActive) end
---@param pool string
---@param po GameObject
function GameLogic.GameObjectPool:ReturnObjectToPool(pool, po) end

---@class GameLogic.GlobalEvent : GameLogic.GameEvent
---@field inst GameLogic.GlobalEvent
GameLogic.GlobalEvent = {}
---@return GameLogic.GlobalEvent
function GameLogic.GlobalEvent.New() end
---@param eName string
---@param handler function
function GameLogic.GlobalEvent.AddLuaEvent(eName, handler) end
---@param eName string
---@param args any[]
function GameLogic.GlobalEvent.DispatchLuaEvent(eName, args) end
---@param eName string
---@param handler function
function GameLogic.GlobalEvent.RemoveLuaEvent(eName, handler) end
---@param type string
---@param handler function
---@param isUseOnce boolean
function GameLogic.GlobalEvent.add(type, handler, isUseOnce) end
---@param type string
---@param args any[]
function GameLogic.GlobalEvent.dispatch(type, args) end
---@param type string
---@param args any[]
function GameLogic.GlobalEvent.dispatchAsync(type, args) end
---@param type string
---@return boolean
function GameLogic.GlobalEvent.hasEvent(type) end
---@overload fun(type: string)
---@overload fun(type: string, handler: function)
function GameLogic.GlobalEvent.remove() end
function GameLogic.GlobalEvent.updateEvent() end

---@class GameLogic.IDispatcher
GameLogic.IDispatcher = {}
---@param data GameLogic.ByteBuffer
---@return boolean
function GameLogic.IDispatcher:Process(data) end

---@class GameLogic.ImageDownloadManager
---@field MaxPictureBytes integer
---@field TransferTimeoutSeconds integer
---@field isDownloading boolean
---@field maxCacheSpriteCount integer
---@field picList GameLogic.ImageDownloader[]
---@field request any
---@field selfImage GameLogic.ImageDownloader
GameLogic.ImageDownloadManager = {}
---@return GameLogic.ImageDownloadManager
function GameLogic.ImageDownloadManager.New() end
function GameLogic.ImageDownloadManager:ClearAllSpriteCache() end
function GameLogic.ImageDownloadManager:ClearSpriteCache() end
---@param code integer
---@return GameLogic.ImageDownloader
function GameLogic.ImageDownloadManager:GetImage(code) end
function GameLogic.ImageDownloadManager:Reset() end
---@param url string
---@param obj GameObject
---@param isSelf boolean
function GameLogic.ImageDownloadManager:SetImage_GameObject(url, obj, isSelf) end
---@param url string
---@param image Image
---@param isSelfImg boolean
function GameLogic.ImageDownloadManager:SetImage_Image(url, image, isSelfImg) end

---@class GameLogic.ImageDownloader
---@field code integer
---@field sprite Sprite
GameLogic.ImageDownloader = {}
---@param code integer
---@param sprite Sprite
---@return GameLogic.ImageDownloader
function GameLogic.ImageDownloader.New(code, sprite) end
function GameLogic.ImageDownloader:Release() end

---@class GameLogic.LuaBehaviour : ScriptBehaviour
---@field buttons any
GameLogic.LuaBehaviour = {}
---@return GameLogic.LuaBehaviour
function GameLogic.LuaBehaviour.New() end
---@param go GameObject
---@param luafunc function
function GameLogic.LuaBehaviour:AddClick(go, luafunc) end
---@param root GameObject
---@param btnName string
---@param luafunc function
function GameLogic.LuaBehaviour:AddClickToChild(root, btnName, luafunc) end
---@param go GameObject
---@param func function
function GameLogic.LuaBehaviour:AddInputField_OnEndEdit(go, func) end
---@param go GameObject
---@param func function
function GameLogic.LuaBehaviour:AddInputField_OnValueChanged(go, func) end
---@param go GameObject
---@param func function
function GameLogic.LuaBehaviour:AddToggle(go, func) end
function GameLogic.LuaBehaviour:ClearClick() end
function GameLogic.LuaBehaviour:OnClick() end
---@param go GameObject
function GameLogic.LuaBehaviour:OnClickEvent(go) end
---@param go GameObject
function GameLogic.LuaBehaviour:RemoveClick(go) end

---@class GameLogic.LuaHelper
GameLogic.LuaHelper = {}
---@param classname string
---@return System.Type
function GameLogic.LuaHelper.GetType(classname) end
---@param data string
---@param func function
function GameLogic.LuaHelper.OnCallLuaFunc(data, func) end
---@param data string
---@param func function
function GameLogic.LuaHelper.OnJsonCallFunc(data, func) end

---@class GameLogic.LuaLoader
---@field ConfigsName string
---@field list string[]
GameLogic.LuaLoader = {}
---@return GameLogic.LuaLoader
function GameLogic.LuaLoader.New() end
---@param bundleName string
function GameLogic.LuaLoader:AddBundle(bundleName) end
---@param fileName string
---@param is64Bit boolean
---@return string
function GameLogic.LuaLoader.AssetNameOf(fileName, is64Bit) end
function GameLogic.LuaLoader:InitConfigs() end

---@class GameLogic.LuaManager
---@field ProfilerModule string
---@field ProtoSchemaFile string
---@field luaLoader GameLogic.LuaLoader
---@field luaLooper any
---@field luaState any
---@field profiler table
GameLogic.LuaManager = {}
---@return GameLogic.LuaManager
function GameLogic.LuaManager.New() end
---@param path string
function GameLogic.LuaManager:AddSearchPath(path) end
function GameLogic.LuaManager:AttachProfiler() end
---@param funcName string
---@param args any[]
---@return any[]
function GameLogic.LuaManager:CallFunction(funcName, args) end
---@param Path string
---@param FunctionName string
function GameLogic.LuaManager:CallLuaFunction(Path, FunctionName) end
---@return boolean
function GameLogic.LuaManager:CanUseLua() end
function GameLogic.LuaManager:Close() end
function GameLogic.LuaManager:DetachProfiler() end
---@param filename string
---@return any[]
function GameLogic.LuaManager:DoFile(filename) end
function GameLogic.LuaManager:InitLua() end
function GameLogic.LuaManager:InitStart() end
function GameLogic.LuaManager:LuaGC() end
---@param path string
function GameLogic.LuaManager:RemoveSearchPath(path) end
function GameLogic.LuaManager:Reset() end
---@return string
function GameLogic.LuaManager.ScriptFolder() end

---@class GameLogic.LuaProfiler
---@field samples any[]
GameLogic.LuaProfiler = {}
---@param name string
---@param calls integer
---@param milliseconds number
function GameLogic.LuaProfiler.AddSample(name, calls, milliseconds) end
---@param name string
function GameLogic.LuaProfiler.BeginSample(name) end
function GameLogic.LuaProfiler.Clear() end
function GameLogic.LuaProfiler.EndSample() end

---@class GameLogic.MConfig
---@field info any
GameLogic.MConfig = {}
---@param json string
---@return GameLogic.MConfig
function GameLogic.MConfig.New(json) end
---@param key string
---@return string
function GameLogic.MConfig:GetInfo(key) end
---@param key string
function GameLogic.MConfig:RemoveInfo(key) end
---@param key string
---@param value string
function GameLogic.MConfig:SetInfo(key, value) end
---@return string
function GameLogic.MConfig:ToJson() end

---@class GameLogic.MultiLanguageHelper
---@field MultiLanguageDictionary any
GameLogic.MultiLanguageHelper = {}
---@param code integer
---@return integer
function GameLogic.MultiLanguageHelper.LanguageIndex(code) end

---@class GameLogic.MultiLanguageItem
---@field DirName string
---@field SpriteNameSuffix string
GameLogic.MultiLanguageItem = {}
---@param dirName string
---@param spriteNameSuffix string
---@return GameLogic.MultiLanguageItem
function GameLogic.MultiLanguageItem.New(dirName, spriteNameSuffix) end

---@class GameLogic.NetMsg
---@field arrivedAt integer
---@field msg GameLogic.ByteBuffer
---@field msgId integer
---@field result integer
---@field sid integer
GameLogic.NetMsg = {}
---@param msgId integer
---@param sid integer
---@param result integer
---@param msg GameLogic.ByteBuffer
---@return GameLogic.NetMsg
function GameLogic.NetMsg.New(msgId, sid, result, msg) end

---@class GameLogic.NetworkManager
---@field GameServerHost string
---@field GameServerPort integer
---@field socketList GameLogic.SocketClient[]
GameLogic.NetworkManager = {}
---@return GameLogic.NetworkManager
function GameLogic.NetworkManager.New() end
---@param ipAddress string
---@param port integer
---@return GameLogic.SocketClient
function GameLogic.NetworkManager:AddSocket(ipAddress, port) end
function GameLogic.NetworkManager:OnInit() end
function GameLogic.NetworkManager:Reset() end
---@param url string
function GameLogic.NetworkManager:SendAndroidData(url) end
---@param url string
---@param callback function
---@param sharpFunc function
---@param errorAction function
---@param errorLuaFunc function
function GameLogic.NetworkManager:SendGetHttp(url, callback, sharpFunc, errorAction, errorLuaFunc) end
---@param url string
---@param data string
---@param callback function
---@param errorLuaFunc function
function GameLogic.NetworkManager:SendHttpPost_Json_Lua(url, data, callback, errorLuaFunc) end
---@param url string
---@param data string
---@param sharpFunc function
---@param errorAction function
function GameLogic.NetworkManager:SendHttpPost_Json_Native(url, data, sharpFunc, errorAction) end
---@param url string
---@param data string
---@param callback function
---@param errorLuaFunc function
function GameLogic.NetworkManager:SendHttpPost_Raw_Lua(url, data, callback, errorLuaFunc) end
---@param url string
---@param data string
---@param sharpFunc function
---@param errorAction function
function GameLogic.NetworkManager:SendHttpPost_Raw_Native(url, data, sharpFunc, errorAction) end
function GameLogic.NetworkManager:Unload() end

---@class GameLogic.NetworkStateInfo
---@field msg string
---@field type GameLogic.NetworkStateType
GameLogic.NetworkStateInfo = {}
---@param type GameLogic.NetworkStateType
---@param msg string
---@return GameLogic.NetworkStateInfo
function GameLogic.NetworkStateInfo.New(type, msg) end

---@enum GameLogic.NetworkStateType
GameLogic.NetworkStateType = {
    Connected = 0,
    ConnectFail = 1,
    Reconnected = 2,
    ReconnectFail = 3,
    Exception = 4,
    Disconnect = 5,
}

---@class GameLogic.ObjectPoolManager
GameLogic.ObjectPoolManager = {}
---@return GameLogic.ObjectPoolManager
function GameLogic.ObjectPoolManager.New() end
---@param poolName string
---@param initSize integer
---@param prefab GameObject
---@param isAutoCreate boolean
---@return GameLogic.GameObjectPool
function GameLogic.ObjectPoolManager:CreatePool(poolName, initSize, prefab, isAutoCreate) end
function GameLogic.ObjectPoolManager:DestoryAllGameObjectPool() end
function GameLogic.ObjectPoolManager:DestoryAllObjectPool() end
---@param poolName string
---@param isActive boolean
---@return GameObject
function GameLogic.ObjectPoolManager:Get(poolName, isActive) end
---@param poolName string
---@return GameLogic.GameObjectPool
function GameLogic.ObjectPoolManager:GetPool(poolName) end
---@param poolName string
---@param go GameObject
function GameLogic.ObjectPoolManager:Release(poolName, go) end
function GameLogic.ObjectPoolManager:Reset() end

---@class GameLogic.PhoneManager
---@field MainActivity any
---@field PayCallBackMethod string
---@field PayPluginClass string
---@field TestPayCallBackMethod string
---@field battarry_value number
---@field jc any
---@field jo any
---@field wifiData string
---@field xinhao integer
GameLogic.PhoneManager = {}
---@return GameLogic.PhoneManager
function GameLogic.PhoneManager.New() end
---@param payType string
---@param appid string
---@param tokenId string
---@param callBackBackObjectName string
---@param onScuessPay function
---@param onFailPay function
---@param onUserCancel function
function GameLogic.PhoneManager:AppPay(payType, appid, tokenId, callBackBackObjectName, onScuessPay, onFailPay, onUserCancel) end
function GameLogic.PhoneManager:BatteryValue() end
---@return number
function GameLogic.PhoneManager:GetBatteryValue() end
---@return integer
function GameLogic.PhoneManager:GetNetType() end
---@return NetworkAccess
function GameLogic.PhoneManager:GetNetworkReachabilityType() end
---@param payType integer
---@param appId string
---@param partnerId string
---@param apiKey string
---@param totalfee string
---@param bodyStr string
---@param notifyUrl string
---@param isCreditCard boolean
---@param callBackBackObjectName string
---@param callBackFunctionName string
function GameLogic.PhoneManager:LocalTestAppPay(payType, appId, partnerId, apiKey, totalfee, bodyStr, notifyUrl, isCreditCard, callBackBackObjectName, callBackFunctionName) end
---@param wifiData string
---@return integer
function GameLogic.PhoneManager:OnWifiDataBack(wifiData) end
---@param msg string
function GameLogic.PhoneManager:PayCallBack(msg) end
---@return string
function GameLogic.PhoneManager:TimeDay() end
---@return string
function GameLogic.PhoneManager:TimeHour() end
---@return string
function GameLogic.PhoneManager:TimeMinute() end
---@return string
function GameLogic.PhoneManager:TimeMonth() end
---@return string
function GameLogic.PhoneManager:TimeYear() end

---@class GameLogic.ResourcesManager
---@field Loader any
---@field isLoading boolean
GameLogic.ResourcesManager = {}
---@return GameLogic.ResourcesManager
function GameLogic.ResourcesManager.New() end
---@param asset string
---@return boolean
function GameLogic.ResourcesManager:HaveAsset(asset) end
---@param isReleaseVer boolean
function GameLogic.ResourcesManager:Initialize(isReleaseVer) end
---@param assetName string
---@return EngineObject
---@overload fun(self: GameLogic.ResourcesManager, assetName: string, type: System.Type): EngineObject
function GameLogic.ResourcesManager:LoadAsset(assetName) end
---@param assetName string
---@param luaFunction function
---@overload fun(self: GameLogic.ResourcesManager, assetName: string, action: function)
---@overload fun(self: GameLogic.ResourcesManager, assetName: string, type: System.Type, luaFunction: function)
---@overload fun(self: GameLogic.ResourcesManager, assetName: string, type: System.Type, action: function)
function GameLogic.ResourcesManager:LoadAssetAsync(assetName, luaFunction) end
function GameLogic.ResourcesManager:Reset() end
function GameLogic.ResourcesManager:UnLoadAll() end
---@param assetName string
function GameLogic.ResourcesManager:UnLoadAsset(assetName) end
function GameLogic.ResourcesManager:UnLoadGame() end
function GameLogic.ResourcesManager:UnLoadUnUseAssetAndAssetBundle() end

---@class GameLogic.SLanguageMoreLanguageMgr
---@field LanguageFilePath string
---@field LanguagePreferenceKey string
---@field jData any
---@field languageFilePath string
---@field languageThrans string
GameLogic.SLanguageMoreLanguageMgr = {}
---@return GameLogic.SLanguageMoreLanguageMgr
function GameLogic.SLanguageMoreLanguageMgr.New() end
---@param language GameLogic.more_language
---@return string
---@overload fun(self: GameLogic.SLanguageMoreLanguageMgr, language: integer): string
function GameLogic.SLanguageMoreLanguageMgr:GetLanguageChValBykey(language) end
---@return integer
function GameLogic.SLanguageMoreLanguageMgr:GetLanguageType() end
function GameLogic.SLanguageMoreLanguageMgr:InitData() end
function GameLogic.SLanguageMoreLanguageMgr:InitLanguageConfig() end

---@class GameLogic.SceneController
GameLogic.SceneController = {}
---@return GameLogic.SceneController
function GameLogic.SceneController.New() end
---@param name string
---@param func function
function GameLogic.SceneController:LoadScene(name, func) end

---@class GameLogic.SimpleDispatcher : GameLogic.IDispatcher
---@field HasHandlers boolean
GameLogic.SimpleDispatcher = {}
---@return GameLogic.SimpleDispatcher
---@overload fun(handler: function): GameLogic.SimpleDispatcher
function GameLogic.SimpleDispatcher.New() end

---@class GameLogic.SliderCtrl : ScriptBehaviour
---@field cur number
---@field progress Text
---@field slider Slider
GameLogic.SliderCtrl = {}
---@return GameLogic.SliderCtrl
function GameLogic.SliderCtrl.New() end
---@param value number
function GameLogic.SliderCtrl:SetValue(value) end
---@param value number
---@overload fun(self: GameLogic.SliderCtrl, cur: integer, max: integer)
function GameLogic.SliderCtrl:UpdateValue(value) end

---@class GameLogic.SocketClient
---@field CurMemoryStream FrameCutter
---@field CurReader FrameCutter
---@field IpAddress string
---@field PendingMessageCount integer
---@field PendingStateCount integer
---@field Port integer
---@field SerialId integer
---@field crypto GameLogic.TEA
---@field netMgr GameLogic.NetworkManager
---@field INDICATION_ERROR_CODE integer
---@field INDICATION_RESPONSE integer
---@field MAX_READ integer
---@field SimulateDisconnectKey KeyCode
GameLogic.SocketClient = {}
---@param ipAddress string
---@param port integer
---@return GameLogic.SocketClient
function GameLogic.SocketClient.New(ipAddress, port) end
---@param type GameLogic.NetworkStateType
---@param msg string
function GameLogic.SocketClient:AddStateInfo(type, msg) end
function GameLogic.SocketClient:Close() end
function GameLogic.SocketClient:Connect() end
function GameLogic.SocketClient:Disconnect() end
---@param host string
---@return any
function GameLogic.SocketClient.GetIPAddressType(host) end
---@param msgId integer
---@return boolean
function GameLogic.SocketClient:HasCallback(msgId) end
---@param msgId integer
---@return boolean
function GameLogic.SocketClient:HasDispatcher(msgId) end
---@return boolean
function GameLogic.SocketClient:IsConnected() end
function GameLogic.SocketClient:OnConnectFail() end
function GameLogic.SocketClient:OnReconnectFail() end
function GameLogic.SocketClient:Reconnect() end
---@param msgId integer
---@param handler function
function GameLogic.SocketClient:RegistNetMessage(msgId, handler) end
function GameLogic.SocketClient:SendHeartBeat() end
---@param msgId integer
---@param body GameLogic.ByteBuffer
function GameLogic.SocketClient:SendMessage(msgId, body) end
---@param msgId integer
---@param receiveMsgId integer
---@param body GameLogic.ByteBuffer
---@param callback function
function GameLogic.SocketClient:SendMessageWithCallBack(msgId, receiveMsgId, body, callback) end
---@param ipAddress string
---@param port integer
function GameLogic.SocketClient:SetIpAddress(ipAddress, port) end
function GameLogic.SocketClient:TryConnect() end
function GameLogic.SocketClient:TryReconnect() end
---@param msgId integer
---@param handler function
function GameLogic.SocketClient:UnregistNetMessage(msgId, handler) end
function GameLogic.SocketClient:Update() end

---@class GameLogic.SoundManager
---@field AduioVolume number
---@field IsPlayAudio boolean
---@field IsPlayMusic boolean
---@field MusicVolume number
---@field AudioVolumeKey string
---@field IsPlayAudioKey string
---@field IsPlayMusicKey string
---@field MusicVolumeKey string
---@field aduioCount integer
---@field aduioVolume number
---@field audioClipPool any
---@field audioSource ExtAudioSource
---@field audioSources ExtAudioSource[]
---@field isPlayAudio boolean
---@field isPlayMusic boolean
---@field musicVolume number
---@field nextBGM ExtAudioClip
GameLogic.SoundManager = {}
---@return GameLogic.SoundManager
function GameLogic.SoundManager.New() end
---@return ExtAudioSource
function GameLogic.SoundManager:GetAudioSoure() end
---@param clip AudioClip
---@return ExtAudioClip
function GameLogic.SoundManager:GetClip(clip) end
---@param name string
function GameLogic.SoundManager:PlayAudio(name) end
---@param name string
function GameLogic.SoundManager:PlayMusic(name) end
---@param extAudioClip ExtAudioClip
function GameLogic.SoundManager:ReleaseClip(extAudioClip) end
function GameLogic.SoundManager:StopAllAudio() end

---@class GameLogic.SpeakManager
---@field AppId string
---@field SelfSpeakerId integer
---@field Speaker_OnPlayerEndSpeak string
---@field Speaker_OnPlayerStartSpeak string
---@field Speaker_OnSelfSpeakVolume string
GameLogic.SpeakManager = {}
---@return GameLogic.SpeakManager
function GameLogic.SpeakManager.New() end

---@class GameLogic.TEA
---@field KEY integer[]
---@field TIMES integer
GameLogic.TEA = {}
---@param key integer[]
---@return GameLogic.TEA
---@overload fun(key: any): GameLogic.TEA
function GameLogic.TEA.New(key) end
---@param data string
---@param len integer
---@return string
function GameLogic.TEA:Decode(data, len) end
---@param message string
---@return string
function GameLogic.TEA:Encode(message) end
---@param content string
---@param offset integer
---@return integer
function GameLogic.TEA.byteToInt(content, offset) end
---@param content string
---@param offset integer
---@return integer
function GameLogic.TEA.byteToShort(content, offset) end
---@param content string
---@param offset integer
---@param key integer[]
---@return string
function GameLogic.TEA.decrypt(content, offset, key) end
---@param content string
---@param len integer
---@param offset integer
---@param key integer[]
---@return string
function GameLogic.TEA.decrypt2(content, len, offset, key) end
---@param content string
---@param offset integer
---@param key integer[]
---@return string
function GameLogic.TEA.encrypt(content, offset, key) end
---@param content string
---@param key integer[]
---@return string
function GameLogic.TEA.encrypt2(content, key) end
---@param value integer
---@param content string
---@param offset integer
function GameLogic.TEA.intToByte(value, content, offset) end
---@param value integer
---@param content string
---@param offset integer
function GameLogic.TEA.shortToByte(value, content, offset) end

---@class GameLogic.UpdateManager
---@field Crc32Table integer[]
---@field UpdatePanelBundle string
---@field UpdatePanelTemplate string
---@field bundle AssetBundle
GameLogic.UpdateManager = {}
---@return GameLogic.UpdateManager
function GameLogic.UpdateManager.New() end
function GameLogic.UpdateManager:CreateUpdatePanel() end
---@param sInputString string
---@return integer
function GameLogic.UpdateManager:GetCRC32Str(sInputString) end
---@return integer[]
function GameLogic.UpdateManager:GetCRC32Table() end
---@return string
function GameLogic.UpdateManager:PostServerInfo() end
function GameLogic.UpdateManager:StartUp() end
function GameLogic.UpdateManager:UnLoadUpdateAsset() end
---@param action function
function GameLogic.UpdateManager:UpdateResources(action) end

---@class GameLogic.UrlHash
GameLogic.UrlHash = {}
---@param url string
---@return integer
function GameLogic.UrlHash.Of(url) end

---@class GameLogic.Util
---@field DataPath string
---@field IsWifi boolean
---@field NetAvailable boolean
---@field AudioMixerName string
---@field GrayMaterialName string
---@field SetColor_Rigma_props PropertyBlock
---@field emptyDropdownEvent any
---@field emptyInputFieldEvent any
---@field emptyScrollEvent any
---@field emptySliderEvent any
---@field emptyToggleEvent any
---@field gray any
---@field luaPaths string[]
---@field m_lan integer
---@field netGameVersion string
---@field packGameVersion string
---@field updateGameVersion string
GameLogic.Util = {}
---@param go Transform
---@param type System.Type
---@return Component
---@overload fun(go: GameObject, type: System.Type): Component
function GameLogic.Util.Add(go, type) end
---@param go GameObject
---@param luafunc function
function GameLogic.Util.AddClick(go, luafunc) end
---@param go GameObject
---@param optionName string
function GameLogic.Util.AddDropDownOption(go, optionName) end
---@param go GameObject
---@param luafunc function
function GameLogic.Util.AddDropDownOptionEvent(go, luafunc) end
---@param go GameObject
---@param func function
function GameLogic.Util.AddInputField_OnEndEdit(go, func) end
---@param go GameObject
---@param func function
function GameLogic.Util.AddInputField_OnValueChanged(go, func) end
---@param go GameObject
---@param luafunc function
---@param interval number
function GameLogic.Util.AddLongPressClick(go, luafunc, interval) end
---@param go GameObject
---@param luafunc function
function GameLogic.Util.AddOnceClick(go, luafunc) end
---@param go GameObject
---@param layer integer
function GameLogic.Util.AddParticleSortLayer(go, layer) end
---@param go GameObject
---@param luafunc function
function GameLogic.Util.AddScrollBar(go, luafunc) end
---@param go GameObject
---@param luafunc function
function GameLogic.Util.AddSlider(go, luafunc) end
---@param go GameObject
---@param func function
function GameLogic.Util.AddToggle(go, func) end
---@return string
function GameLogic.Util.AppContentPath() end
---@return string
function GameLogic.Util.AppRootPath() end
---@param source string
---@return string
function GameLogic.Util.Base64Encode(source) end
---@param module_ string
---@param func string
---@param args any[]
---@return any[]
function GameLogic.Util.CallMethod(module_, func, args) end
---@return boolean
function GameLogic.Util.CheckEnvironment() end
---@return integer
function GameLogic.Util.CheckRuntimeFile() end
---@param go GameObject
---@param subnode string
---@return GameObject
---@overload fun(go: Transform, subnode: string): GameObject
function GameLogic.Util.Child(go, subnode) end
---@param parent GameObject
function GameLogic.Util.ClearChild(parent) end
function GameLogic.Util.ClearMemory() end
---@param version1 string
---@param version2 string
---@return integer
function GameLogic.Util.CompareGameVersion(version1, version2) end
---@param graphic Graphic
---@param start any
---@param end_ any
---@param duration number
function GameLogic.Util.DoColor(graphic, start, end_, duration) end
---@param graphic Graphic
---@param startAlpha number
---@param endAlpha number
---@param duration number
function GameLogic.Util.DoColor_Alpha(graphic, startAlpha, endAlpha, duration) end
---@param skeletonAnimation Puppet
---@param end_ any
---@param duration number
---@return Glide
---@overload fun(skeletonAnimation: Puppet, start: any, end_: any, duration: number): Glide
function GameLogic.Util.DoColor_Rigma(skeletonAnimation, end_, duration) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
---@param duration number
function GameLogic.Util.DoLocalMove(trans, x, y, z, duration) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
---@param duration number
function GameLogic.Util.DoLocalMoveAdd(trans, x, y, z, duration) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
---@param duration number
function GameLogic.Util.DoLocalRotate(trans, x, y, z, duration) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
---@param duration number
function GameLogic.Util.DoLocalScale(trans, x, y, z, duration) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
---@param duration number
function GameLogic.Util.DoLoopRotate(trans, x, y, z, duration) end
---@param trans Transform
---@param target Transform
---@param x number
---@param y number
---@param z number
---@param duration number
function GameLogic.Util.DoMoveToTarget(trans, target, x, y, z, duration) end
---@param instance Dropdown
---@param value integer
function GameLogic.Util.DropdownSet(instance, value) end
---@param root Transform
---@param objName string
---@return Transform
function GameLogic.Util.FindChild(root, objName) end
---@param o any
---@return number
function GameLogic.Util.Float(o) end
function GameLogic.Util.ForgetSpriteLanguage() end
---@param go Component
---@param subnode string
---@param type System.Type
---@return Component
---@overload fun(go: GameObject, subnode: string, type: System.Type): Component
---@overload fun(go: Transform, subnode: string, type: System.Type): Component
function GameLogic.Util.Get(go, subnode, type) end
---@param animator Animator
---@return number
function GameLogic.Util.GetAnimatorTime(animator) end
---@return string
function GameLogic.Util.GetAvaliableRelativePath() end
---@return string
function GameLogic.Util.GetAvaliableRelativePath_File() end
---@param trans Transform
---@return Transform[]
function GameLogic.Util.GetChildrenTrans(trans) end
---@param skeletonAnimation Puppet
---@return any
function GameLogic.Util.GetColor_Rigma(skeletonAnimation) end
---@param go GameObject
---@param assemblyString string
---@param typeName string
---@param includeInactive boolean
---@return Component
function GameLogic.Util.GetComponentInChildren(go, assemblyString, typeName, includeInactive) end
---@param go GameObject
---@param assemblyString string
---@param typeName string
---@param includeInactive boolean
---@return Component[]
function GameLogic.Util.GetComponentsInChildren(go, assemblyString, typeName, includeInactive) end
---@return string
function GameLogic.Util.GetDateTime() end
---@return string
function GameLogic.Util.GetDownloadPackageUrl() end
---@param trans Transform
---@param y number
---@param z number
---@return number
function GameLogic.Util.GetEulerAngles(trans, y, z) end
---@param go GameObject
---@return EventTriggerListener
function GameLogic.Util.GetEventTriggerListener(go) end
---@param go GameObject
---@return EventTriggerListener
function GameLogic.Util.GetEventTriggerListenerWithNil(go) end
---@param path string
---@return string
function GameLogic.Util.GetFileText(path) end
---@param r number
---@param g number
---@param b number
---@return any
function GameLogic.Util.GetFloatColor(r, g, b) end
---@param root GameObject
---@param objName string
---@return GameObject
---@overload fun(root: Transform, objName: string): GameObject
function GameLogic.Util.GetGameObject(root, objName) end
---@param trans Transform
---@param y number
---@param z number
---@return number
function GameLogic.Util.GetLocalEulerAngles(trans, y, z) end
---@param trans Transform
---@param y number
---@param z number
---@return number
function GameLogic.Util.GetLocalPosition(trans, y, z) end
---@param trans Transform
---@param y number
---@param z number
---@param w number
---@return number
function GameLogic.Util.GetLocalRotation(trans, y, z, w) end
---@param trans Transform
---@param y number
---@param z number
---@return number
function GameLogic.Util.GetLocalScale(trans, y, z) end
---@return string
function GameLogic.Util.GetOriginalPath() end
---@return string
function GameLogic.Util.GetOriginalPath_File() end
---@return string
function GameLogic.Util.GetPlatformVersion() end
---@param trans Transform
---@param y number
---@param z number
---@return number
function GameLogic.Util.GetPosition(trans, y, z) end
---@return string
function GameLogic.Util.GetRelativePath() end
---@return string
function GameLogic.Util.GetRelativePath_File() end
---@param trans Transform
---@param y number
---@param z number
---@param w number
---@return number
function GameLogic.Util.GetRotation(trans, y, z, w) end
---@return integer
function GameLogic.Util.GetTime() end
---@param root GameObject
---@param objName string
---@return Transform
---@overload fun(root: Transform, objName: string): Transform
function GameLogic.Util.GetTransform(root, objName) end
---@param instance InputField
---@param value string
function GameLogic.Util.InputFieldSet(instance, value) end
---@param o any
---@return integer
function GameLogic.Util.Int(o) end
---@return boolean
function GameLogic.Util.IsExracted() end
---@param fileName string
---@return boolean
function GameLogic.Util.IsFileExist(fileName) end
---@param spriteName string
---@return Sprite
function GameLogic.Util.LoadSprite(spriteName) end
---@param spriteName string
---@param image Image
function GameLogic.Util.LoadSpriteAsync(spriteName, image) end
---@param spriteName string
---@return string
function GameLogic.Util.LocalisedSpriteName(spriteName) end
---@param args any[]
function GameLogic.Util.Log(args) end
---@param str string
function GameLogic.Util.LogError(str) end
---@param str string
function GameLogic.Util.LogWarning(str) end
---@param o any
---@return integer
function GameLogic.Util.Long(o) end
---@param str string
---@return string
function GameLogic.Util.MD5Encrypt(str) end
---@return boolean
function GameLogic.Util.NeedExtractResource() end
---@param str string
function GameLogic.Util.OpenUrl(str) end
---@param go GameObject
---@param subnode string
---@return GameObject
---@overload fun(go: Transform, subnode: string): GameObject
function GameLogic.Util.Peer(go, subnode) end
---@param min integer
---@param max integer
---@return integer
---@overload fun(min: number, max: number): number
function GameLogic.Util.Random(min, max) end
---@param name string
---@return string
function GameLogic.Util.ReadFileFromDataPath(name) end
---@param obj GameObject
function GameLogic.Util.ResetRectTransform(obj) end
---@param instance Scrollbar
---@param value number
function GameLogic.Util.ScrollbarSet(instance, value) end
---@param resName string
---@param audioSource AudioSource
function GameLogic.Util.SetAudioMixer(resName, audioSource) end
---@param from Transform
---@param to Transform
function GameLogic.Util.SetChildrenParent(from, to) end
---@param graphic Graphic
---@param col any
---@overload fun(go: GameObject, color: any)
function GameLogic.Util.SetColor(graphic, col) end
---@param graphic Graphic
---@param alpha number
function GameLogic.Util.SetColorAlpha_Float(graphic, alpha) end
---@param graphic Graphic
---@param alpha integer
function GameLogic.Util.SetColorAlpha_Int(graphic, alpha) end
---@param skeletonAnimation Puppet
---@param color any
function GameLogic.Util.SetColor_Rigma(skeletonAnimation, color) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
function GameLogic.Util.SetEulerAngles(trans, x, y, z) end
---@param trans Transform
---@param x number
function GameLogic.Util.SetEulerAnglesX(trans, x) end
---@param trans Transform
---@param y number
function GameLogic.Util.SetEulerAnglesY(trans, y) end
---@param trans Transform
---@param z number
function GameLogic.Util.SetEulerAnglesZ(trans, z) end
---@param go GameObject
---@param isGray boolean
function GameLogic.Util.SetGray(go, isGray) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
function GameLogic.Util.SetLocalEulerAngles(trans, x, y, z) end
---@param trans Transform
---@param x number
function GameLogic.Util.SetLocalEulerAnglesX(trans, x) end
---@param trans Transform
---@param y number
function GameLogic.Util.SetLocalEulerAnglesY(trans, y) end
---@param trans Transform
---@param z number
function GameLogic.Util.SetLocalEulerAnglesZ(trans, z) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
function GameLogic.Util.SetLocalPosition(trans, x, y, z) end
---@param trans Transform
---@param x number
function GameLogic.Util.SetLocalPositionX(trans, x) end
---@param trans Transform
---@param y number
function GameLogic.Util.SetLocalPositionY(trans, y) end
---@param trans Transform
---@param z number
function GameLogic.Util.SetLocalPositionZ(trans, z) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
function GameLogic.Util.SetLocalRotation(trans, x, y, z) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
function GameLogic.Util.SetLocalScale(trans, x, y, z) end
---@param trans Transform
---@param x number
function GameLogic.Util.SetLocalScaleX(trans, x) end
---@param trans Transform
---@param y number
function GameLogic.Util.SetLocalScaleY(trans, y) end
---@param trans Transform
---@param z number
function GameLogic.Util.SetLocalScaleZ(trans, z) end
---@param level integer
function GameLogic.Util.SetLogLevel(level) end
---@param go GameObject
---@param scale number
function GameLogic.Util.SetParticleScale(go, scale) end
---@param go GameObject
---@param layer integer
function GameLogic.Util.SetParticleSortLayer(go, layer) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
function GameLogic.Util.SetPosition(trans, x, y, z) end
---@param trans Transform
---@param x number
function GameLogic.Util.SetPositionX(trans, x) end
---@param trans Transform
---@param y number
function GameLogic.Util.SetPositionY(trans, y) end
---@param trans Transform
---@param z number
function GameLogic.Util.SetPositionZ(trans, z) end
---@param sg PuppetGraphic
---@param isGray boolean
function GameLogic.Util.SetRigmaGray(sg, isGray) end
---@param trans Transform
---@param x number
---@param y number
---@param z number
function GameLogic.Util.SetRotation(trans, x, y, z) end
---@param instance Slider
---@param value number
function GameLogic.Util.SliderSet(instance, value) end
---@param instance Toggle
---@param value boolean
function GameLogic.Util.ToggleSet(instance, value) end
---@param uid string
---@return string
function GameLogic.Util.Uid(uid) end
---@param camera3D Camera
---@param worldPos Vector3
---@param cameraUI Camera
---@param rectTransform RectTransform
---@return Vector3
function GameLogic.Util.WorldToLocalInRect(camera3D, worldPos, cameraUI, rectTransform) end
---@param name string
---@param content string
function GameLogic.Util.WriteFileToDataPath(name, content) end
---@param source string
---@return string
function GameLogic.Util.md5(source) end
---@param buffer string
---@return string
function GameLogic.Util.md5bytes(buffer) end
---@param file string
---@return string
function GameLogic.Util.md5file(file) end

---@class GameLogic.VersionManager
---@field ExternalPath string
---@field SetAsideSuffix string
---@field VersionsFile string
---@field externalVersion any
---@field internalVersion any
GameLogic.VersionManager = {}
---@return GameLogic.VersionManager
function GameLogic.VersionManager.New() end
---@param checkVersion string
---@return boolean
function GameLogic.VersionManager.CheckPackageVersionSame(checkVersion) end
---@return string
function GameLogic.VersionManager:GetLocalVersion() end
---@param key string
---@return string
function GameLogic.VersionManager:GetVersionInfo(key) end
---@param key string
---@return string
function GameLogic.VersionManager:GetVersionInfoStream(key) end
function GameLogic.VersionManager:Initialize() end
---@param version any
function GameLogic.VersionManager:SaveToFiles(version) end
---@param vp any
function GameLogic.VersionManager:SaveVersion(vp) end
---@param ver1 string
---@param ver2 string
---@return integer
function GameLogic.VersionManager.VersionCompare(ver1, ver2) end

---@enum GameLogic.more_language
GameLogic.more_language = {
    CANEL = 0,
    CONFIRM = 1,
    CONFIRM_CLOSE = 2,
    GET_GAME_SETTINGS = 3,
    RETRY = 4,
    GET_GAME_SETTINGS_FAILED = 5,
    GET_GAME_SETTINGS_ERROR = 6,
    GET_VERSION_INFO = 7,
    GET_GAME_SETTINGS_FAILED_CONFIRM_WIFI = 8,
    DOWNlOAD_FILE_FAILED_CONFIRM_WIFI = 9,
    GET_RESOURCES_SETTINGS = 10,
    GET_RESOURCES_VERSION_FAILED_CONFIRM_WIFI = 11,
    CHECK_RESOURCES_FILE = 12,
    GET_RESOURCES_SETTINGS_FAILED_CONFIRM_WIFI = 13,
    NOT_WIFI_CONFIRM = 14,
    WIFI_CONFIRM = 15,
    DOWNlOAD_RESOURCES_FILE_FAILED_CONFIRM_WIFI = 16,
    DOWNLOAD_NEWEST_APP = 17,
    DOWNLOAD_PROGRESS_RATE = 18,
    DOWNLOAD_PROGRESS = 19,
    UPDATE_COMPLETE = 20,
    RELOAD_RESOURCES = 21,
    TIPS = 22,
    INIT_FAILED = 23,
    NOT_ENOUGH_STORAGE = 24,
    DATA_FOLDER_NOT_WRITABLE = 25,
    SCRIPTS_START_FAILED = 26,
}

---@class GameObject : EngineObject
---@field activeInHierarchy boolean
---@field activeSelf boolean
---@field layer integer
---@field rectTransform RectTransform
---@field scene Scene
---@field tag string
---@field transform Transform
GameObject = {}
---@return GameObject
---@overload fun(name: string, components: System.Type[]): GameObject
function GameObject.New() end
---@param typeName string
---@return Component
---@overload fun(self: GameObject, type: System.Type): Component
function GameObject:AddComponent(typeName) end
---@param name string
---@param parent Transform?
---@return GameObject
function GameObject.CreateUI(name, parent) end
---@param nameOrPath string
---@return GameObject
function GameObject.Find(nameOrPath) end
---@param tag string
---@return GameObject[]
function GameObject.FindGameObjectsWithTag(tag) end
---@param type System.Type
---@return Component
---@overload fun(self: GameObject, typeName: string): Component
function GameObject:GetComponent(type) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component
function GameObject:GetComponentInChildren(type, includeInactive) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component
function GameObject:GetComponentInParent(type, includeInactive) end
---@param type System.Type
---@return Component[]
function GameObject:GetComponents(type) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component[]
function GameObject:GetComponentsInChildren(type, includeInactive) end
---@param type System.Type
---@param includeInactive boolean?
---@return Component[]
function GameObject:GetComponentsInParent(type, includeInactive) end
---@param type System.Type
---@return boolean
---@overload fun(self: GameObject, typeName: string): boolean
function GameObject:RemoveComponent(type) end
---@param value boolean
function GameObject:SetActive(value) end

---@class Glide
---@field Clock GlideClock
---@field CurrentPass integer
---@field Delay number
---@field Duration number
---@field Ease EaseCurve
---@field Elapsed number
---@field HasStarted boolean
---@field IsAlive boolean
---@field IsBackwards boolean
---@field IsDone boolean
---@field IsPlaying boolean
---@field KillsWhenDone boolean
---@field LoopMode LoopMode
---@field Passes integer
---@field Speed number
---@field Target any
---@field TotalDuration number
Glide = {}
---@param target any
---@return Glide
function Glide:BoundTo(target) end
---@param curve KeyedCurve
---@return Glide
function Glide:Curved(curve) end
---@param seconds number
---@return Glide
function Glide:Delayed(seconds) end
---@param ease EaseCurve
---@return Glide
function Glide:Eased(ease) end
---@return Glide
function Glide:Finish() end
---@param realTime boolean?
---@return Glide
function Glide:InRealTime(realTime) end
---@param finish boolean?
function Glide:Kill(finish) end
---@param kill boolean
---@return Glide
function Glide:KillWhenDone(kill) end
---@param passes integer
---@param mode LoopMode?
---@return Glide
function Glide:Looped(passes, mode) end
---@param clock GlideClock
---@return Glide
function Glide:OnClock(clock) end
---@return Glide
function Glide:Pause() end
---@return Glide
function Glide:Play() end
---@return Glide
function Glide:PlayBackwards() end
---@return Glide
function Glide:PlayForwards() end
---@return Glide
function Glide:Restart() end
---@return Glide
function Glide:Reverse() end
---@param seconds number
---@param andPlay boolean?
---@return Glide
function Glide:Seek(seconds, andPlay) end
---@return Glide
function Glide:Unpooled() end
---@param callback function
---@return Glide
function Glide:WhenDone(callback) end
---@param callback function
---@return Glide
function Glide:WhenKilled(callback) end
---@param callback function
---@return Glide
function Glide:WhenPassDone(callback) end
---@param callback function
---@return Glide
function Glide:WhenUpdated(callback) end
---@param speed number
---@return Glide
function Glide:WithSpeed(speed) end

---@enum GlideClock
GlideClock = {
    GameTime = 0,
    RealTime = 1,
}

---@class GlideShortcuts
GlideShortcuts = {}
---@param graphic Graphic
---@param end_ number
---@param duration number
---@return Glide
---@overload fun(group: WidgetGroup, end_: number, duration: number): Glide
---@overload fun(material: Material, end_: number, duration: number): Glide
function GlideShortcuts.GlideAlpha(graphic, end_, duration) end
---@param rect RectTransform
---@param end_ Vector2
---@param duration number
---@return Glide
function GlideShortcuts.GlideAnchoredPosition(rect, end_, duration) end
---@param rect RectTransform
---@param end_ Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlideAnchoredPosition3D(rect, end_, duration) end
---@param graphic Graphic
---@param end_ any
---@param duration number
---@return Glide
---@overload fun(material: Material, end_: any, duration: number): Glide
function GlideShortcuts.GlideColor(graphic, end_, duration) end
---@param transform Transform
---@param end_ Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlideEulerAngles(transform, end_, duration) end
---@param image Image
---@param end_ number
---@param duration number
---@return Glide
function GlideShortcuts.GlideFillAmount(image, end_, duration) end
---@param transform Transform
---@param end_ Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlideLocalEulerAngles(transform, end_, duration) end
---@param transform Transform
---@param end_ Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlideLocalPosition(transform, end_, duration) end
---@param transform Transform
---@param offset Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlideLocalPositionBy(transform, offset, duration) end
---@param transform Transform
---@param angles Vector3
---@param duration number
---@param path RotationPath?
---@return Glide
function GlideShortcuts.GlideLocalRotation(transform, angles, duration, path) end
---@param transform Transform
---@param end_ Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlidePosition(transform, end_, duration) end
---@param transform Transform
---@param offset Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlidePositionBy(transform, offset, duration) end
---@param transform Transform
---@param angles Vector3
---@param duration number
---@param path RotationPath?
---@return Glide
function GlideShortcuts.GlideRotation(transform, angles, duration, path) end
---@param transform Transform
---@param end_ Vector3
---@param duration number
---@return Glide
function GlideShortcuts.GlideScale(transform, end_, duration) end
---@param rect RectTransform
---@param end_ Vector2
---@param duration number
---@return Glide
function GlideShortcuts.GlideSizeDelta(rect, end_, duration) end
---@param target Component
---@param finish boolean?
---@return integer
---@overload fun(target: Material, finish?: boolean): integer
function GlideShortcuts.KillGlides(target, finish) end
---@param rect RectTransform
---@param duration number
---@param strength number?
---@param vibrato integer?
---@param randomness number?
---@param snapping boolean?
---@param fadeOut boolean?
---@return Glide
---@overload fun(rect: RectTransform, duration: number, strength: Vector2, vibrato?: integer, randomness?: number, snapping?: boolean, fadeOut?: boolean): Glide
function GlideShortcuts.ShakeAnchoredPosition(rect, duration, strength, vibrato, randomness, snapping, fadeOut) end

---@class GlideTimeline : Glide
---@field Count integer
GlideTimeline = {}
---@return GlideTimeline
function GlideTimeline.New() end
---@param seconds number
---@param glide Glide
---@return GlideTimeline
function GlideTimeline:At(seconds, glide) end
---@param seconds number
---@param callback function
---@return GlideTimeline
function GlideTimeline:CallAt(seconds, callback) end
---@param glide Glide
---@return GlideTimeline
function GlideTimeline:Then(glide) end
---@param callback function
---@return GlideTimeline
function GlideTimeline:ThenCall(callback) end
---@param seconds number
---@return GlideTimeline
function GlideTimeline:ThenWait(seconds) end
---@param glide Glide
---@return GlideTimeline
function GlideTimeline:With(glide) end

---@class Glides
---@field DefaultEase EaseCurve
---@field RunningCount integer
Glides = {}
---@param getter function
---@param setter function
---@param end_ any
---@param duration number
---@return Glide
function Glides.ColorValue(getter, setter, end_, duration) end
---@param target any
---@return integer
function Glides.CountOf(target) end
---@param getter function
---@param setter function
---@param end_ number
---@param duration number
---@return Glide
function Glides.FloatValue(getter, setter, end_, duration) end
---@param getter function
---@param setter function
---@param end_ integer
---@param duration number
---@return Glide
function Glides.IntValue(getter, setter, end_, duration) end
---@param finish boolean?
function Glides.KillAll(finish) end
---@param target any
---@param finish boolean?
---@return integer
function Glides.KillAllOf(target, finish) end
---@param target any
---@return integer
function Glides.PauseAllOf(target) end
---@param target any
---@return integer
function Glides.PlayAllOf(target) end
---@return GlideTimeline
function Glides.Timeline() end
---@param getter function
---@param setter function
---@param end_ Vector2
---@param duration number
---@return Glide
function Glides.Vector2Value(getter, setter, end_, duration) end
---@param getter function
---@param setter function
---@param end_ Vector3
---@param duration number
---@return Glide
function Glides.Vector3Value(getter, setter, end_, duration) end

---@class GlobalExtension
GlobalExtension = {}
---@param go GameObject
---@param type System.Type
---@return Component
function GlobalExtension.AddMissingComponent(go, type) end
---@param button Button
---@param state boolean
function GlobalExtension.DisableButton(button, state) end
---@param action function
function GlobalExtension.Do(action) end
---@param str string
---@return string
function GlobalExtension.FormatChatName(str) end
---@param str string
---@return string
function GlobalExtension.FormatText(str) end
---@param gameObj GameObject
function GlobalExtension.HideByXScale(gameObj) end
---@param action function
---@return boolean
function GlobalExtension.IsNormal(action) end
---@param gameObj GameObject
---@param isShow boolean
function GlobalExtension.SetActiveByScale(gameObj, isShow) end
---@param gameObj GameObject
---@param layerName string
---@overload fun(gameObj: GameObject, layer: integer)
function GlobalExtension.SetLayer(gameObj, layerName) end
---@param gameObj GameObject
function GlobalExtension.ShowByXScale(gameObj) end
---@param image Image
function GlobalExtension.ToGray(image) end

---@class Gradient
---@field direction GradientDirection
---@field endColor any
---@field startColor any
Gradient = {}
---@return Gradient
function Gradient.New() end
---@param vh any
function Gradient:ModifyMesh(vh) end
---@param effects any
function Gradient:ModifyText(effects) end

---@enum GradientDirection
GradientDirection = {
    Vertical = 0,
    Horizontal = 1,
}

---@class Graphic : WidgetBehaviour
---@field canvas Canvas
---@field canvasRendererColor any
---@field color any
---@field defaultGraphicMaterial Material
---@field defaultMaterial Material
---@field depth integer
---@field hitTarget boolean
---@field mainTexture Texture2D
---@field material Material
---@field materialForRendering Material
---@field rectTransform RectTransform
Graphic = {}
---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end
---@param targetColor any
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
---@param useRGB boolean?
function Graphic:CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRGB) end
---@return any
function Graphic:CurrentMesh() end
---@return Rect
function Graphic:GetPixelAdjustedRect() end
---@param screenPoint Vector2
---@return boolean
function Graphic:HitTest(screenPoint) end
function Graphic:SetAllDirty() end
function Graphic:SetLayoutDirty() end
function Graphic:SetMaterialDirty() end
function Graphic:SetNativeSize() end
function Graphic:SetVerticesDirty() end

---@class GridLayout
---@field cellSize Vector2
---@field constraint any
---@field constraintCount integer
---@field spacing Vector2
---@field startAxis any
---@field startCorner any
GridLayout = {}
---@return GridLayout
function GridLayout.New() end

---@enum HeightOverflow
HeightOverflow = {
    Truncate = 0,
    Overflow = 1,
}

---@class Image : ClippableGraphic
---@field alphaHitTestMinimumThreshold number
---@field fillAmount number
---@field fillCenter boolean
---@field fillClockwise boolean
---@field fillOrigin integer
---@field fillPattern FillPattern
---@field flexibleHeight number
---@field flexibleWidth number
---@field hasBorder boolean
---@field layoutPriority integer
---@field mainTexture Texture2D
---@field minHeight number
---@field minWidth number
---@field overrideSprite Sprite
---@field pixelsPerUnit number
---@field pixelsPerUnitMultiplier number
---@field preferredHeight number
---@field preferredWidth number
---@field preserveAspect boolean
---@field sprite Sprite
---@field type Type
Image = {}
---@return Image
function Image.New() end
function Image:CalculateLayoutInputHorizontal() end
function Image:CalculateLayoutInputVertical() end
---@param screenPoint Vector2
---@return boolean
function Image:IsRaycastLocationValid(screenPoint) end

---@class ImageAnimation : SpriteAnimation
---@field image Image
ImageAnimation = {}
---@return ImageAnimation
function ImageAnimation.New() end
---@param nFrame integer
function ImageAnimation:ResetFrame(nFrame) end

---@class ImageHelper : ScriptBehaviour
---@field img Image
---@field img_Co Coroutine
ImageHelper = {}
---@return ImageHelper
function ImageHelper.New() end
---@param startValue number
---@param toValue number
---@param time number
function ImageHelper:FillImage(startValue, toValue, time) end
---@param value number
function ImageHelper:ResetFillImage(value) end
function ImageHelper:StopCo() end

---@class InlineManager : ScriptBehaviour
---@field texts InlineText[]
InlineManager = {}
---@return InlineManager
function InlineManager.New() end
---@param asset SpriteAsset
---@return SpriteGraphic
function InlineManager:GraphicFor(asset) end

---@class InlineText : Text
---@field inlineVersion integer
---@field linkColor string
---@field links any[]
---@field onLinkClick any
---@field spriteAsset SpriteAsset
---@field sprites any[]
---@field text string
InlineText = {}
---@return InlineText
function InlineText.New() end
---@param eventData PointerData
function InlineText:OnPointerClick(eventData) end

---@class Input
---@field State any
---@field anyKey boolean
---@field anyKeyDown boolean
---@field inputString string
---@field mousePosition Vector3
---@field mouseScrollDelta Vector2
---@field multiTouchEnabled boolean
---@field touchCount integer
---@field touchSupported boolean
Input = {}
---@param key KeyCode
---@return boolean
function Input.GetKey(key) end
---@param key KeyCode
---@return boolean
function Input.GetKeyDown(key) end
---@param key KeyCode
---@return boolean
function Input.GetKeyUp(key) end
---@param button integer
---@return boolean
function Input.GetMouseButton(button) end
---@param button integer
---@return boolean
function Input.GetMouseButtonDown(button) end
---@param button integer
---@return boolean
function Input.GetMouseButtonUp(button) end

---@class InputField : Selectable
---@field asteriskChar string
---@field caretBlinkRate number
---@field caretColor any
---@field caretPosition integer
---@field caretWidth integer
---@field charFilter function
---@field charRule any
---@field characterLimit integer
---@field contentType any
---@field customCaretColor boolean
---@field inputDisplay any
---@field isFocused boolean
---@field lineMode any
---@field multiLine boolean
---@field onEndEdit any
---@field onSubmit any
---@field onValueChanged any
---@field placeholder Graphic
---@field readOnly boolean
---@field selectionColor any
---@field text string
---@field textComponent Text
InputField = {}
---@return InputField
function InputField.New() end
function InputField:ActivateInputField() end
function InputField:DeactivateInputField() end
---@param shift boolean
function InputField:MoveTextEnd(shift) end
---@param shift boolean
function InputField:MoveTextStart(shift) end
---@param eventData PointerData
function InputField:OnPointerClick(eventData) end
---@param eventData InteractionData
function InputField:OnSubmit(eventData) end
---@param eventData InteractionData
function InputField:OnUpdateSelected(eventData) end
---@param input string
function InputField:SetTextWithoutNotify(input) end

---@class InteractionData
---@field currentHub InteractionHub
---@field selectedObject GameObject
---@field used boolean
InteractionData = {}
---@param eventSystem InteractionHub
---@return InteractionData
function InteractionData.New(eventSystem) end
function InteractionData:Reset() end
function InteractionData:Use() end

---@class InteractionHub : WidgetBehaviour
---@field alreadySelecting boolean
---@field current InteractionHub
---@field currentSelectedGameObject GameObject
---@field doubleClickTime number
---@field firstSelectedGameObject GameObject
---@field isFocused boolean
---@field leftPointer PointerData
---@field pixelDragThreshold integer
---@field sendNavigationEvents boolean
InteractionHub = {}
---@return InteractionHub
function InteractionHub.New() end
---@param eventData PointerData
---@param hitResults any[]
function InteractionHub:HitTestAll(eventData, hitResults) end
---@return boolean
---@overload fun(self: InteractionHub, pointerId: integer): boolean
function InteractionHub:IsPointerOverGameObject() end
---@param selected GameObject
---@overload fun(self: InteractionHub, selected: GameObject, pointer: InteractionData)
function InteractionHub:SetSelectedGameObject(selected) end
---@param screenPosition Vector2
---@return GameObject
function InteractionHub:TopHitAt(screenPosition) end

---@class JoyStick : ScrollRect
---@field beginHandler function
---@field endHandler function
---@field hasMoving boolean
---@field mIns JoyStick
---@field moveHandler function
---@field offset Vector3
---@field pot RectTransform
---@field radius number
---@field viewPivot RectTransform
JoyStick = {}
---@return JoyStick
function JoyStick.New() end
---@return JoyStick
function JoyStick.Inst() end
---@param onBeginHandler function
---@param onMoveHandler function
---@param onEndHandler function
function JoyStick:RigisterJoyStickHandler(onBeginHandler, onMoveHandler, onEndHandler) end
---@param onBeginHandler function
---@param onMoveHandler function
---@param onEndHandler function
function JoyStick:UnRigisterJoyStickHandler(onBeginHandler, onMoveHandler, onEndHandler) end

---@class JoyStickArgs
---@field dir Vector3
JoyStickArgs = {}
---@return JoyStickArgs
---@overload fun(dir: Vector3): JoyStickArgs
function JoyStickArgs.New() end

---@enum KeyCode
KeyCode = {
    None = 0,
    Backspace = 8,
    Tab = 9,
    Clear = 12,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48,
    Alpha1 = 49,
    Alpha2 = 50,
    Alpha3 = 51,
    Alpha4 = 52,
    Alpha5 = 53,
    Alpha6 = 54,
    Alpha7 = 55,
    Alpha8 = 56,
    Alpha9 = 57,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97,
    B = 98,
    C = 99,
    D = 100,
    E = 101,
    F = 102,
    G = 103,
    H = 104,
    I = 105,
    J = 106,
    K = 107,
    L = 108,
    M = 109,
    N = 110,
    O = 111,
    P = 112,
    Q = 113,
    R = 114,
    S = 115,
    T = 116,
    U = 117,
    V = 118,
    W = 119,
    X = 120,
    Y = 121,
    Z = 122,
    Delete = 127,
    Keypad0 = 256,
    Keypad1 = 257,
    Keypad2 = 258,
    Keypad3 = 259,
    Keypad4 = 260,
    Keypad5 = 261,
    Keypad6 = 262,
    Keypad7 = 263,
    Keypad8 = 264,
    Keypad9 = 265,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282,
    F2 = 283,
    F3 = 284,
    F4 = 285,
    F5 = 286,
    F6 = 287,
    F7 = 288,
    F8 = 289,
    F9 = 290,
    F10 = 291,
    F11 = 292,
    F12 = 293,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    Mouse0 = 323,
    Mouse1 = 324,
    Mouse2 = 325,
}

---@enum KeyShape
KeyShape = {
    Constant = 0,
    Linear = 1,
    Cubic = 2,
}

---@class KeyedCurve
---@field firstTime number
---@field lastTime number
---@field length integer
---@field keys any[]
KeyedCurve = {}
---@return KeyedCurve
---@overload fun(keys: any[]): KeyedCurve
function KeyedCurve.New() end
---@param time number
---@return number
function KeyedCurve:Evaluate(time) end
---@param time number
---@return number
function KeyedCurve:EvaluateHeld(time) end
---@param from number?
---@param to number?
---@return KeyedCurve
function KeyedCurve.Line(from, to) end
---@return string
function KeyedCurve:Problem() end

---@class KeyframeClip : EngineObject
---@field Curves any[]
---@field Events any[]
---@field length number
KeyframeClip = {}
---@return KeyframeClip
---@overload fun(name: string, length: number, curves: any[], events?: any[]): KeyframeClip
function KeyframeClip.New() end
---@param utf8 string
---@param name string
---@param resolver any
---@return KeyframeClip
function KeyframeClip.Decode(utf8, name, resolver) end
---@return string
function KeyframeClip:Encode() end
---@param path string
---@param component string
---@param property string
---@param keys any[]
---@return any
function KeyframeClip.FloatCurve(path, component, property, keys) end

---@class LanguageText : Text
---@field LanguageIndex integer
LanguageText = {}
---@return LanguageText
function LanguageText.New() end

---@class LayoutHints : WidgetBehaviour
---@field flexibleHeight number
---@field flexibleWidth number
---@field ignoreLayout boolean
---@field layoutPriority integer
---@field minHeight number
---@field minWidth number
---@field preferredHeight number
---@field preferredWidth number
LayoutHints = {}
---@return LayoutHints
function LayoutHints.New() end
function LayoutHints:CalculateLayoutInputHorizontal() end
function LayoutHints:CalculateLayoutInputVertical() end

---@class LinearLayout
---@field childControlHeight boolean
---@field childControlWidth boolean
---@field childForceExpandHeight boolean
---@field childForceExpandWidth boolean
---@field reverseArrangement boolean
---@field spacing number
LinearLayout = {}

---@enum LogSeverity
LogSeverity = {
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

---@class LongPressButton : ScriptBehaviour
---@field hadInvoke boolean
---@field interval number
---@field isPointerDown boolean
---@field onLongPress UIEvent
---@field recordTime number
LongPressButton = {}
---@return LongPressButton
function LongPressButton.New() end
---@param eventData PointerData
function LongPressButton:OnPointerDown(eventData) end
---@param eventData PointerData
function LongPressButton:OnPointerExit(eventData) end
---@param eventData PointerData
function LongPressButton:OnPointerUp(eventData) end

---@enum LoopMode
LoopMode = {
    Restart = 0,
    Yoyo = 1,
    Incremental = 2,
}

---@enum LoopType
LoopType = {
    Once = 0,
    Loop = 1,
    PingPong = 2,
}

---@class Mask : WidgetBehaviour
---@field graphic Graphic
---@field rectTransform RectTransform
---@field showMaskGraphic boolean
Mask = {}
---@return Mask
function Mask.New() end
---@param screenPoint Vector2
---@return boolean
function Mask:IsRaycastLocationValid(screenPoint) end
---@return boolean
function Mask:MaskEnabled() end

---@class Material : EngineObject
---@field Properties any
---@field PropertyNames string[]
---@field TextureTransforms any
---@field Version integer
---@field color any
---@field mainTexture any
---@field renderQueue integer
---@field shader Shader
Material = {}
---@param shaderName string
---@return Material
---@overload fun(shader: Shader): Material
---@overload fun(source: Material): Material
function Material.New(shaderName) end
---@param source Material
function Material:CopyPropertiesFrom(source) end
---@param data string
---@param name string
---@param resolver any
---@return Material
function Material.Decode(data, name, resolver) end
---@return string
function Material:Encode() end
---@param name string
---@return any
function Material:GetColor(name) end
---@param name string
---@return number
function Material:GetFloat(name) end
---@param name string
---@return integer
function Material:GetInt(name) end
---@param name string
---@return any
function Material:GetMatrix(name) end
---@param name string
---@return any
function Material:GetRaw(name) end
---@param name string
---@return any
function Material:GetTexture(name) end
---@param name string
---@return Vector2
function Material:GetTextureOffset(name) end
---@param name string
---@return Vector2
function Material:GetTextureScale(name) end
---@param name string
---@return Vector4
function Material:GetTextureTransform(name) end
---@param name string
---@return Vector4
function Material:GetVector(name) end
---@param name string
---@return boolean
function Material:HasProperty(name) end
---@param name string
---@param v any
function Material:SetColor(name, v) end
---@param name string
---@param v number
function Material:SetFloat(name, v) end
---@param name string
---@param v integer
function Material:SetInt(name, v) end
---@param name string
---@param v any
function Material:SetMatrix(name, v) end
---@param name string
---@param t any
function Material:SetTexture(name, t) end
---@param name string
---@param offset Vector2
function Material:SetTextureOffset(name, offset) end
---@param name string
---@param scale Vector2
function Material:SetTextureScale(name, scale) end
---@param name string
---@param v Vector4
function Material:SetVector(name, v) end

---@class Mesh : EngineObject
---@field DrawTriangles integer[]
---@field Version integer
---@field bounds any
---@field colors any[]
---@field normals Vector3[]
---@field triangles integer[]
---@field uv Vector2[]
---@field vertexCount integer
---@field vertices Vector3[]
Mesh = {}
---@return Mesh
---@overload fun(name: string): Mesh
function Mesh.New() end
function Mesh:Clear() end
function Mesh:ComputeNormals() end
function Mesh:FitBounds() end

---@class MeshImage : ClippableGraphic
---@field defMesh Mesh
---@field mesh Mesh
---@field VexPos Vector3[]
---@field triangles integer[]
---@field uv Vector2[]
MeshImage = {}
---@return MeshImage
function MeshImage.New() end

---@class MeshRenderer : Renderer
---@field LocalBounds any
---@field mesh Mesh
---@field ownMesh Mesh
MeshRenderer = {}
---@return MeshRenderer
function MeshRenderer.New() end

---@class MotionCue
---@field Float number
---@field Int integer
---@field Name string
---@field Text string
---@field Time number
MotionCue = {}
---@param Time number
---@param Name string
---@param Int integer
---@param Float number
---@param Text string
---@return MotionCue
function MotionCue.New(Time, Name, Int, Float, Text) end
---@param Time number
---@param Name string
---@param Int integer
---@param Float number
---@param Text string
function MotionCue:Deconstruct(Time, Name, Int, Float, Text) end
---@param other MotionCue
---@return boolean
function MotionCue:Equals(other) end

---@class MotionPlay
---@field From MotionPlay
---@field IsComplete boolean
---@field Length number
---@field Loop boolean
---@field MixDuration number
---@field MixTime number
---@field MixWeight number
---@field Motion any
---@field MotionName string
---@field Next MotionPlay
---@field PassTime number
---@field StartAt number
---@field Time number
---@field TimeScale number
---@field Track integer
MotionPlay = {}

---@class MotionPlayer
---@field DefaultMix number
---@field Rig RigData
---@field TimeScale number
---@field TrackCount integer
---@field Version integer
MotionPlayer = {}
---@param rig RigData
---@return MotionPlayer
function MotionPlayer.New(rig) end
---@param pose any
function MotionPlayer:Apply(pose) end
---@param track integer
function MotionPlayer:Clear(track) end
function MotionPlayer:ClearAll() end
---@param track integer
---@return MotionPlay
function MotionPlayer:Current(track) end
---@param listener function
function MotionPlayer:ListenCompletions(listener) end
---@param listener function
function MotionPlayer:ListenCues(listener) end
---@param from string
---@param to string
---@return number
function MotionPlayer:MixBetween(from, to) end
---@param track integer
---@param motion string
---@param loop boolean
---@return MotionPlay
function MotionPlayer:Play(track, motion, loop) end
---@param track integer
---@param motion string
---@param loop boolean
---@param delay number?
---@return MotionPlay
function MotionPlayer:Queue(track, motion, loop, delay) end
---@param from string
---@param to string
---@param seconds number
function MotionPlayer:SetMix(from, to, seconds) end
---@param listener function
function MotionPlayer:StopListeningCompletions(listener) end
---@param listener function
function MotionPlayer:StopListeningCues(listener) end
---@param deltaTime number
function MotionPlayer:Update(deltaTime) end

---@class MsgEvent
---@field layer integer
---@field msgFunction string
---@field msgParams string
---@field name string
---@field normalizedTime number
---@field type AnimatorEventType
MsgEvent = {}
---@return MsgEvent
function MsgEvent.New() end
---@param obj any
---@return boolean
function MsgEvent:IsEquals(obj) end

---@class MyScrollRect : ScrollRect
---@field dir Direction
---@field dragDir Direction
---@field etl EventTriggerListener
---@field scrollGroupType ScrollGroupType
---@field upperScroll ScrollRect
---@field upperScrollRect GameObject
---@field upperScrollView GameObject
MyScrollRect = {}
---@return MyScrollRect
function MyScrollRect.New() end

---@class NavigationData : InteractionData
---@field moveDir any
---@field moveVector Vector2
NavigationData = {}
---@param eventSystem InteractionHub
---@return NavigationData
function NavigationData.New(eventSystem) end

---@enum NetworkAccess
NetworkAccess = {
    Offline = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}

---@class NotchScreenUtil
---@field PluginClass string
---@field adi any
---@field context any
---@field jo any
NotchScreenUtil = {}
---@return NotchScreenUtil
function NotchScreenUtil.New() end
---@return integer
function NotchScreenUtil:GetNotchHeight() end
function NotchScreenUtil:Init() end

---@class OutlineSystem
---@field color any
---@field size number
---@field MaxSize number
OutlineSystem = {}
---@return OutlineSystem
function OutlineSystem.New() end
---@param vh any
function OutlineSystem:ModifyMesh(vh) end
---@param effects any
function OutlineSystem:ModifyText(effects) end

---@class ParticleSystem : Renderer
---@field LocalBounds any
---@field bursts any[]
---@field colorAtEnd any
---@field colorAtStart any
---@field duration number
---@field emissionRate number
---@field gravityModifier number
---@field isEmitting boolean
---@field isPaused boolean
---@field isPlaying boolean
---@field isStopped boolean
---@field looping boolean
---@field maxParticles integer
---@field particleCount integer
---@field playOnAwake boolean
---@field randomSeed integer
---@field scalingMode any
---@field shapeAngle number
---@field shapeRadius number
---@field simulationSpace any
---@field sizeAtEnd number
---@field sizeAtStart number
---@field startColor any
---@field startLifetime number
---@field startSize number
---@field startSpeed number
---@field time number
---@field ParticleLimit integer
ParticleSystem = {}
---@return ParticleSystem
function ParticleSystem.New() end
---@param withChildren boolean?
function ParticleSystem:Clear(withChildren) end
---@param count integer
function ParticleSystem:Emit(count) end
---@param index integer
---@return Vector3
function ParticleSystem:GetParticlePosition(index) end
---@param withChildren boolean?
function ParticleSystem:Pause(withChildren) end
---@param withChildren boolean?
function ParticleSystem:Play(withChildren) end
---@param seconds number
function ParticleSystem:Simulate(seconds) end
---@param withChildren boolean?
---@param mode any?
function ParticleSystem:Stop(withChildren, mode) end

---@class PendingOperation
---@field allowSceneActivation boolean
---@field isDone boolean
---@field isWaiting boolean
---@field priority integer
---@field progress number
PendingOperation = {}
---@return PendingOperation
function PendingOperation.New() end

---@enum PlatformKind
PlatformKind = {
    Windows = 2,
    MacOS = 1,
    Linux = 13,
    Android = 11,
    IOS = 8,
    WindowsDevelopment = 7,
}

---@class PlayFlyAnim : ScriptBehaviour
---@field hideCallback function
---@field isHaveCloseBtn boolean
---@field isPlayAudio boolean
---@field isPlayOnOpen boolean
---@field isrotate boolean
---@field mousedown boolean
---@field mySeque GlideTimeline
---@field org_z number
---@field playAnimOverCallBack function
---@field tweenSequeue ChangeTween[]
PlayFlyAnim = {}
---@return PlayFlyAnim
function PlayFlyAnim.New() end
---@param add boolean
function PlayFlyAnim:AddOrRemoveMask(add) end
function PlayFlyAnim:EditorPlay() end
function PlayFlyAnim:EditorPlayBack() end
function PlayFlyAnim:LastFrame() end
---@param playVoice boolean
---@param action function
function PlayFlyAnim:PlayAnim(playVoice, action) end
---@param func function
function PlayFlyAnim:PlayHideAnim(func) end
function PlayFlyAnim:Reset() end

---@enum PlayOrder
PlayOrder = {
    Forward = 0,
    Backwards = 1,
}

---@class PointerData : InteractionData
---@field button any
---@field clickCount integer
---@field clickTime number
---@field currentHit any
---@field delta Vector2
---@field dragging boolean
---@field eligibleForClick boolean
---@field hovered GameObject[]
---@field lastPress GameObject
---@field pointerClick GameObject
---@field pointerDrag GameObject
---@field pointerEnter GameObject
---@field pointerId integer
---@field pointerPress GameObject
---@field position Vector2
---@field pressHit any
---@field pressPosition Vector2
---@field rawPointerPress GameObject
---@field scrollDelta Vector2
---@field useDragThreshold boolean
---@field MouseLeftId integer
---@field MouseMiddleId integer
---@field MouseRightId integer
PointerData = {}
---@param eventSystem InteractionHub
---@return PointerData
function PointerData.New(eventSystem) end
---@return boolean
function PointerData:IsPointerMoving() end
---@return boolean
function PointerData:IsScrolling() end

---@class PolygonCollider2D : Component
---@field LocalPolygon Vector2[]
---@field offset Vector2
---@field pointCount integer
---@field points Vector2[]
PolygonCollider2D = {}
---@return PolygonCollider2D
function PolygonCollider2D.New() end
---@param worldPoint Vector2
---@return boolean
---@overload fun(self: PolygonCollider2D, worldPoint: Vector3): boolean
function PolygonCollider2D:Contains(worldPoint) end
---@param poly Vector2[]
---@param offset Vector2
---@param p Vector2
---@return boolean
function PolygonCollider2D.Contains(poly, offset, p) end
---@param other PolygonCollider2D
---@return boolean
function PolygonCollider2D:Overlaps(other) end
---@return Vector3[]
function PolygonCollider2D:WorldPoints() end

---@class PolygonImage : Image
---@field polygonCollider2D PolygonCollider2D
PolygonImage = {}
---@return PolygonImage
function PolygonImage.New() end
---@param screenPoint Vector2
---@param eventCamera Camera
---@return boolean
function PolygonImage:IsRaycastLocationValid(screenPoint, eventCamera) end

---@class PrefsStore
---@field FileName string
---@field SaveRetrySeconds number
PrefsStore = {}
function PrefsStore.DeleteAll() end
---@param key string
function PrefsStore.DeleteKey(key) end
---@param key string
---@param defaultValue number?
---@return number
function PrefsStore.GetFloat(key, defaultValue) end
---@param key string
---@param defaultValue integer?
---@return integer
function PrefsStore.GetInt(key, defaultValue) end
---@param key string
---@param defaultValue string?
---@return string
function PrefsStore.GetString(key, defaultValue) end
---@param key string
---@return boolean
function PrefsStore.HasKey(key) end
function PrefsStore.Save() end
---@param key string
---@param value number
function PrefsStore.SetFloat(key, value) end
---@param key string
---@param value integer
function PrefsStore.SetInt(key, value) end
---@param key string
---@param value string
function PrefsStore.SetString(key, value) end

---@class Projector : ScriptBehaviour
---@field aspectRatio number
---@field farClipPlane number
---@field fieldOfView number
---@field ignoreLayers integer
---@field material Material
---@field nearClipPlane number
---@field orthographic boolean
---@field orthographicSize number
---@field projectionMatrix any
---@field viewProjectionMatrix any
---@field volumeBounds any
---@field worldToProjectorMatrix any
Projector = {}
---@return Projector
function Projector.New() end

---@class PropertyBlock
---@field TextureTransforms any
---@field Values any
---@field Version integer
---@field isEmpty boolean
PropertyBlock = {}
---@return PropertyBlock
function PropertyBlock.New() end
function PropertyBlock:Clear() end
---@param other PropertyBlock
function PropertyBlock:CopyFrom(other) end
---@param name string
---@return any
function PropertyBlock:GetColor(name) end
---@param name string
---@return number
function PropertyBlock:GetFloat(name) end
---@param name string
---@return any
function PropertyBlock:GetMatrix(name) end
---@param name string
---@return any
function PropertyBlock:GetTexture(name) end
---@param name string
---@return Vector4
function PropertyBlock:GetVector(name) end
---@param name string
---@return boolean
function PropertyBlock:HasProperty(name) end
---@param name string
---@param value any
function PropertyBlock:SetColor(name, value) end
---@param name string
---@param value number
function PropertyBlock:SetFloat(name, value) end
---@param name string
---@param value integer
function PropertyBlock:SetInt(name, value) end
---@param name string
---@param value any
function PropertyBlock:SetMatrix(name, value) end
---@param name string
---@param value any
function PropertyBlock:SetTexture(name, value) end
---@param name string
---@param scaleAndOffset Vector4
function PropertyBlock:SetTextureTransform(name, scaleAndOffset) end
---@param name string
---@param value Vector4
function PropertyBlock:SetVector(name, value) end
---@param name string
---@param value any
---@return boolean
function PropertyBlock:TryGet(name, value) end

---@class Puppet : ScriptBehaviour
---@field loop boolean
---@field mesh Mesh
---@field outfit string
---@field player MotionPlayer
---@field pose any
---@field rig RigData
---@field startMotion string
---@field timeScale number
---@field tint any
Puppet = {}
---@return Puppet
function Puppet.New() end
---@param track integer
function Puppet:ClearTrack(track) end
function Puppet:ClearTracks() end
---@param track integer
---@return string
function Puppet:CurrentMotion(track) end
---@param page Texture2D
---@return Material
function Puppet.PageMaterial(page) end
---@param track integer
---@param motion string
---@param loop boolean
---@return MotionPlay
function Puppet:Play(track, motion, loop) end
---@param track integer
---@param motion string
---@param loop boolean
---@param delay number
---@return MotionPlay
function Puppet:Queue(track, motion, loop, delay) end
---@param name string
---@return boolean
function Puppet:SetOutfit(name) end
---@param mount string
---@param piece string
---@return boolean
function Puppet:SetPiece(mount, piece) end

---@class PuppetGraphic : ClippableGraphic
---@field loop boolean
---@field mainTexture Texture2D
---@field outfit string
---@field pixelScale number
---@field player MotionPlayer
---@field pose any
---@field rig RigData
---@field startMotion string
---@field timeScale number
---@field unscaledTime boolean
PuppetGraphic = {}
---@return PuppetGraphic
function PuppetGraphic.New() end
---@param track integer
function PuppetGraphic:ClearTrack(track) end
function PuppetGraphic:ClearTracks() end
---@param track integer
---@return string
function PuppetGraphic:CurrentMotion(track) end
---@param track integer
---@param motion string
---@param loop boolean
---@return MotionPlay
function PuppetGraphic:Play(track, motion, loop) end
---@param track integer
---@param motion string
---@param loop boolean
---@param delay number
---@return MotionPlay
function PuppetGraphic:Queue(track, motion, loop, delay) end
---@param name string
---@return boolean
function PuppetGraphic:SetOutfit(name) end
---@param mount string
---@param piece string
---@return boolean
function PuppetGraphic:SetPiece(mount, piece) end

---@class Quaysong.Engine.UI.UIEventBool
Quaysong.Engine.UI.UIEventBool = {}
---@return Quaysong.Engine.UI.UIEventBool
function Quaysong.Engine.UI.UIEventBool.New() end
---@param arg boolean
function Quaysong.Engine.UI.UIEventBool:Invoke(arg) end

---@class Quaysong.Engine.UI.UIEventFloat
Quaysong.Engine.UI.UIEventFloat = {}
---@return Quaysong.Engine.UI.UIEventFloat
function Quaysong.Engine.UI.UIEventFloat.New() end
---@param arg number
function Quaysong.Engine.UI.UIEventFloat:Invoke(arg) end

---@class Quaysong.Engine.UI.UIEventInt
Quaysong.Engine.UI.UIEventInt = {}
---@return Quaysong.Engine.UI.UIEventInt
function Quaysong.Engine.UI.UIEventInt.New() end
---@param arg integer
function Quaysong.Engine.UI.UIEventInt:Invoke(arg) end

---@class Quaysong.Engine.UI.UIEventString
Quaysong.Engine.UI.UIEventString = {}
---@return Quaysong.Engine.UI.UIEventString
function Quaysong.Engine.UI.UIEventString.New() end
---@param arg string
function Quaysong.Engine.UI.UIEventString:Invoke(arg) end

---@class RadarChart : ClippableGraphic
---@field EdgeCount integer
---@field Weights number[]
---@field m_Weights number[]
---@field MaxWeight number
RadarChart = {}
---@return RadarChart
function RadarChart.New() end
---@param sp Vector2
---@param eventCamera Camera
---@return boolean
function RadarChart:IsRaycastLocationValid(sp, eventCamera) end
---@param edges number[]
function RadarChart:SetEdges(edges) end

---@class RandomPlantAni : ScriptBehaviour
---@field Current string
---@field aniNames string
---@field fadeTime number
---@field layer integer
RandomPlantAni = {}
---@return RandomPlantAni
function RandomPlantAni.New() end
function RandomPlantAni:PlayRandom() end

---@class RecruitPanelScrollRectInit : ScriptBehaviour
---@field myScroll ScrollRect
RecruitPanelScrollRectInit = {}
---@return RecruitPanelScrollRectInit
function RecruitPanelScrollRectInit.New() end

---@class Rect
---@field center Vector2
---@field max Vector2
---@field min Vector2
---@field position Vector2
---@field size Vector2
---@field xMax number
---@field xMin number
---@field yMax number
---@field yMin number
---@field height number
---@field width number
---@field x number
---@field y number
Rect = {}
---@param x number
---@param y number
---@param width number
---@param height number
---@return Rect
---@overload fun(position: Vector2, size: Vector2): Rect
function Rect.New(x, y, width, height) end
---@param p Vector2
---@return boolean
function Rect:Contains(p) end
---@param o Rect
---@return boolean
function Rect:Equals(o) end
---@param o Rect
---@return Rect
function Rect:Intersect(o) end
---@param xmin number
---@param ymin number
---@param xmax number
---@param ymax number
---@return Rect
function Rect.MinMaxRect(xmin, ymin, xmax, ymax) end
---@param o Rect
---@return boolean
function Rect:Overlaps(o) end

---@class RectClip : WidgetBehaviour
---@field canvasRect Rect
---@field rectTransform RectTransform
RectClip = {}
---@return RectClip
function RectClip.New() end
---@param screenPoint Vector2
---@return boolean
function RectClip:IsRaycastLocationValid(screenPoint) end

---@class RectGeometry
RectGeometry = {}
---@param rect RectTransform
---@param axis integer
---@param keepPositioning boolean
---@param recursive boolean
function RectGeometry.FlipLayoutOnAxis(rect, axis, keepPositioning, recursive) end
---@param rect RectTransform
---@param screenPoint Vector2
---@return boolean
function RectGeometry.RectangleContainsScreenPoint(rect, screenPoint) end
---@param rect RectTransform
---@return Rect
function RectGeometry.ScreenBounds(rect) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param localPoint Vector2
---@return boolean
function RectGeometry.ScreenPointToLocalPointInRectangle(rect, screenPoint, localPoint) end
---@param rect RectTransform
---@param screenPoint Vector2
---@param worldPoint Vector3
---@return boolean
function RectGeometry.ScreenPointToWorldPointInRectangle(rect, screenPoint, worldPoint) end
---@param worldPoint Vector3
---@return Vector2
function RectGeometry.WorldToScreenPoint(worldPoint) end

---@class RectTransform : Transform
---@field anchorMax Vector2
---@field anchorMin Vector2
---@field anchoredPosition Vector2
---@field anchoredPosition3D Vector3
---@field localPosition Vector3
---@field offsetMax Vector2
---@field offsetMin Vector2
---@field pivot Vector2
---@field rect Rect
---@field sizeDelta Vector2
RectTransform = {}
---@return RectTransform
function RectTransform.New() end
---@param corners Vector3[]
function RectTransform:GetLocalCorners(corners) end
---@param corners Vector3[]
function RectTransform:GetWorldCorners(corners) end
---@param edge Edge
---@param inset number
---@param size number
function RectTransform:SetInsetAndSizeFromParentEdge(edge, inset, size) end
---@param axis Axis
---@param size number
function RectTransform:SetSizeWithCurrentAnchors(axis, size) end

---@enum RenderMode
RenderMode = {
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

---@class RenderTexture
---@field Generation integer
---@field depth integer
---@field format any
---@field isDepthTexture boolean
---@field lastRenderedFrame integer
---@field MaxSize integer
RenderTexture = {}
---@param width integer
---@param height integer
---@param depth integer?
---@param format any?
---@param name string?
---@return RenderTexture
function RenderTexture.New(width, height, depth, format, name) end
function RenderTexture:Release() end

---@class Renderer : ScriptBehaviour
---@field LocalBounds any
---@field bounds any
---@field isVisible boolean
---@field material Material
---@field sharedMaterial Material
---@field sortingLayerID integer
---@field sortingLayerName string
---@field sortingOrder integer
Renderer = {}
---@param dest PropertyBlock
function Renderer:GetBlock(dest) end
---@return boolean
function Renderer:HasBlock() end
---@param block PropertyBlock
function Renderer:SetBlock(block) end

---@class ResMgr.ResourcesManager
---@field IsReleaseVer boolean
---@field Loader any
ResMgr.ResourcesManager = {}
---@return ResMgr.ResourcesManager
function ResMgr.ResourcesManager.New() end
function ResMgr.ResourcesManager:ClearFailedMap() end
---@param assetName string
---@return boolean
function ResMgr.ResourcesManager:HaveAsset(assetName) end
---@param isReleaseVer boolean
function ResMgr.ResourcesManager:Init(isReleaseVer) end
---@param assetName string
---@return EngineObject
---@overload fun(self: ResMgr.ResourcesManager, assetName: string, type: System.Type): EngineObject
function ResMgr.ResourcesManager:LoadAsset(assetName) end
---@param assetName string
---@param action function
---@overload fun(self: ResMgr.ResourcesManager, assetName: string, type: System.Type, action: function)
function ResMgr.ResourcesManager:LoadAssetAsync(assetName, action) end
function ResMgr.ResourcesManager:UnLoadAll() end
---@param assetName string
function ResMgr.ResourcesManager:UnLoadAsset(assetName) end
function ResMgr.ResourcesManager:UnLoadUnUseAssetAndAssetBundle() end

---@class ResUpdate.DownLoadProgress
---@field LoadSpeed number
---@field Progress number
---@field Size integer
---@field SizeKB number
---@field SizeMB number
---@field TotalSize integer
---@field TotalSizeKB number
---@field TotalSizeMB number
ResUpdate.DownLoadProgress = {}
---@return ResUpdate.DownLoadProgress
function ResUpdate.DownLoadProgress.New() end
function ResUpdate.DownLoadProgress:Reset() end
---@param size integer
---@param totalSize integer
---@param speed number
function ResUpdate.DownLoadProgress:UpdateProgress(size, totalSize, speed) end

---@class ResUpdate.ResUpdateProgress
---@field FailedNum integer
---@field IsFinish boolean
---@field IsSuccess boolean
---@field LoadSpeed number
---@field Progress number
---@field Size integer
---@field SizeKB number
---@field SizeMB number
---@field SuccessNum integer
---@field TotalNum integer
---@field TotalSize integer
---@field TotalSizeMB number
---@field totalSizeKB number
ResUpdate.ResUpdateProgress = {}
---@return ResUpdate.ResUpdateProgress
function ResUpdate.ResUpdateProgress.New() end
function ResUpdate.ResUpdateProgress:Reset() end

---@enum ResUpdate.ResourcesUpdateState
ResUpdate.ResourcesUpdateState = {
    GetGameConfigs = 0,
    GetGameConfigsFailed = 1,
    DownLoadVersionFiles = 2,
    DownLoadVersionFilesFailed = 3,
    DownLoadFromNoWifi = 4,
    DownLoadWithWifi = 5,
    UpdateResourcesProgress = 6,
    UpdateResourcesFailed = 7,
    Success = 8,
    OldPackageNeedChange = 9,
}

---@class Resources
---@field RootPath string
Resources = {}
---@param path string
---@return EngineObject
---@overload fun(path: string, systemTypeInstance: System.Type): EngineObject
function Resources.Load(path) end
---@param folder string
---@param systemTypeInstance System.Type
---@return EngineObject[]
function Resources.LoadAll(folder, systemTypeInstance) end
---@param name string
---@param asset EngineObject
function Resources.Register(name, asset) end
---@param asset EngineObject
function Resources.UnloadAsset(asset) end
---@return PendingOperation
function Resources.UnloadUnusedAssets() end
---@param name string
---@param type System.Type?
---@return boolean
function Resources.Unregister(name, type) end

---@class RigData : EngineObject
---@field DefaultMix number
---@field DefaultOutfit any
---@field Joints any[]
---@field Mixes any
---@field Motions any
---@field Mounts any[]
---@field Outfits any
---@field PageName string
---@field page Texture2D
---@field pixelsPerUnit number
---@field DefaultOutfitName string
RigData = {}
---@return RigData
function RigData.New() end
---@param utf8 string
---@param name string
---@param resolver any
---@return RigData
function RigData.Decode(utf8, name, resolver) end
---@return string
function RigData:Encode() end
---@param motion string
---@return any
function RigData:FindMotion(motion) end
---@param outfit string
---@return any
function RigData:FindOutfit(outfit) end
---@param joint string
---@return integer
function RigData:JointIndex(joint) end
---@param mount string
---@return integer
function RigData:MountIndex(mount) end

---@class RoleProperty : ScriptBehaviour
---@field BattleRecordFolder string
---@field ERoleProperty string[]
---@field dic any
RoleProperty = {}
---@return RoleProperty
function RoleProperty.New() end
---@param id integer
---@param value number
function RoleProperty:AddProperty(id, value) end
---@return string[]
function RoleProperty:GetNames() end
---@param name string
---@return number
function RoleProperty:GetValue(name) end
---@param id integer
---@param value number
function RoleProperty:SetValue(id, value) end

---@enum RotationPath
RotationPath = {
    Shortest = 0,
    EulerNumbers = 1,
    AddLocalAxes = 2,
    AddParentAxes = 3,
}

---@class RowLayout : LinearLayout
RowLayout = {}
---@return RowLayout
function RowLayout.New() end

---@class SDK.SDKChannelConfigManager
---@field ChannelType string
---@field DevelopmentFile string
---@field ResourceName string
SDK.SDKChannelConfigManager = {}
---@return SDK.SDKChannelConfigManager
function SDK.SDKChannelConfigManager.New() end

---@class SDK.SDKManager
---@field IsInit boolean
---@field UserName string
---@field proxy any
---@field onInitLaunchCallback function
---@field onLoginCallback function
---@field onLogoutCallback function
---@field onMessageCallback function
---@field onPayCallback function
---@field onRegisterCallback function
---@field onSwitchAccountCallback function
SDK.SDKManager = {}
---@return SDK.SDKManager
function SDK.SDKManager.New() end
function SDK.SDKManager:Bind() end
---@param cdkey string
---@param serverID string
---@param roleID string
function SDK.SDKManager:CDKey(cdkey, serverID, roleID) end
function SDK.SDKManager:Cancellation() end
function SDK.SDKManager:Community() end
---@param type integer
---@param param string
function SDK.SDKManager:CustomEvent(type, param) end
function SDK.SDKManager:CustomerService() end
---@param data string
function SDK.SDKManager:DebugSdk(data) end
function SDK.SDKManager:ExitGame() end
---@return string
function SDK.SDKManager:GetPayOrderID() end
function SDK.SDKManager:Init() end
---@param data string
function SDK.SDKManager:InitCallback(data) end
function SDK.SDKManager:Initialize() end
---@return boolean
function SDK.SDKManager:IsCDKey() end
---@return boolean
function SDK.SDKManager:IsSupportExit() end
function SDK.SDKManager:Login() end
---@param data string
function SDK.SDKManager:LoginCallback(data) end
function SDK.SDKManager:LoginPanel_Btn1() end
function SDK.SDKManager:LoginPanel_Btn2() end
function SDK.SDKManager:Logout() end
---@param data string
function SDK.SDKManager:LogoutCallback(data) end
---@param data string
function SDK.SDKManager:MessageCallback(data) end
---@param args SDK.SDKPayArgs
function SDK.SDKManager:Pay(args) end
---@param data string
function SDK.SDKManager:PayCallback(data) end
---@param data string
function SDK.SDKManager:RegisterCallback(data) end
---@param type string
function SDK.SDKManager:Relation(type) end
---@param data string
function SDK.SDKManager:SetSeverData(data) end
---@param args SDK.SDKSubmitExtraDataArgs
function SDK.SDKManager:SubmitExtraData(args) end
---@param data string
function SDK.SDKManager:SwitchAccountCallback(data) end

---@class SDK.SDKPayArgs
---@field accounted string
---@field buyNum integer
---@field coinNum integer
---@field currencyType string
---@field extension string
---@field guildID string
---@field orderID string
---@field payNotifyUrl string
---@field price string
---@field productDesc string
---@field productId integer
---@field productName string
---@field ratio integer
---@field rechargeId string
---@field roleID string
---@field roleLevel integer
---@field roleName string
---@field serverID string
---@field serverName string
---@field showType integer
---@field vip string
---@field zoneId string
SDK.SDKPayArgs = {}
---@return SDK.SDKPayArgs
function SDK.SDKPayArgs.New() end

---@class SDK.SDKSubmitExtraDataArgs
---@field Vip string
---@field dataType integer
---@field guildID string
---@field moneyNum integer
---@field roleCreateTime string
---@field roleID string
---@field roleLevel string
---@field roleLevelUpTime string
---@field roleName string
---@field serverID integer
---@field serverName string
---@field zoneID string
---@field zoneName string
SDK.SDKSubmitExtraDataArgs = {}
---@return SDK.SDKSubmitExtraDataArgs
function SDK.SDKSubmitExtraDataArgs.New() end

---@class Scene
---@field buildIndex integer
---@field isLoaded boolean
---@field name string
---@field rootCount integer
Scene = {}
---@return GameObject[]
function Scene:GetRootGameObjects() end
---@return boolean
function Scene:IsValid() end

---@class SceneLoader
---@field sceneCount integer
SceneLoader = {}
---@return Scene
function SceneLoader.GetActiveScene() end
---@param index integer
---@return Scene
function SceneLoader.GetSceneAt(index) end
---@param name string
---@return Scene
function SceneLoader.GetSceneByName(name) end
---@param name string
function SceneLoader.LoadScene(name) end
---@param name string
---@param build function
function SceneLoader.RegisterScene(name, build) end

---@class Screen
---@field dpi number
---@field fullScreen boolean
---@field height integer
---@field safeArea Rect
---@field screenSleep integer
---@field width integer
Screen = {}
---@param w integer
---@param h integer
function Screen.SetResolution(w, h) end

---@class ScriptBehaviour : Behaviour
ScriptBehaviour = {}
---@param routine any
---@return Coroutine
function ScriptBehaviour:StartCoroutine(routine) end
function ScriptBehaviour:StopAllCoroutines() end
---@param routine Coroutine
---@overload fun(self: ScriptBehaviour, routine: any)
function ScriptBehaviour:StopCoroutine(routine) end

---@enum ScrollGroupType
ScrollGroupType = {
    ScrollRect_ScrollView = 0,
    ScrollRect_ScrollRect = 1,
}

---@class ScrollRect : WidgetBehaviour
---@field content RectTransform
---@field decelerationRate number
---@field elasticity number
---@field horizontal boolean
---@field horizontalNormalizedPosition number
---@field horizontalScrollbar Scrollbar
---@field inertia boolean
---@field isDragging boolean
---@field normalizedPosition Vector2
---@field onValueChanged any
---@field rectTransform RectTransform
---@field scrollLimit any
---@field scrollSensitivity number
---@field velocity Vector2
---@field vertical boolean
---@field verticalNormalizedPosition number
---@field verticalScrollbar Scrollbar
---@field viewport RectTransform
ScrollRect = {}
---@return ScrollRect
function ScrollRect.New() end
---@param eventData PointerData
function ScrollRect:OnBeginDrag(eventData) end
---@param eventData PointerData
function ScrollRect:OnDrag(eventData) end
---@param eventData PointerData
function ScrollRect:OnEndDrag(eventData) end
---@param eventData PointerData
function ScrollRect:OnInitializePotentialDrag(eventData) end
---@param data PointerData
function ScrollRect:OnScroll(data) end
function ScrollRect:StopMovement() end

---@class Scrollbar : Selectable
---@field direction any
---@field handleRect RectTransform
---@field numberOfSteps integer
---@field onValueChanged any
---@field size number
---@field value number
Scrollbar = {}
---@return Scrollbar
function Scrollbar.New() end
---@param eventData PointerData
function Scrollbar:OnBeginDrag(eventData) end
---@param eventData PointerData
function Scrollbar:OnDrag(eventData) end
---@param eventData PointerData
function Scrollbar:OnInitializePotentialDrag(eventData) end
---@param input number
function Scrollbar:SetValueWithoutNotify(input) end

---@class Selectable : WidgetBehaviour
---@field colors any
---@field image Image
---@field interactable boolean
---@field rectTransform RectTransform
---@field stateSprites any
---@field targetGraphic Graphic
---@field transition any
Selectable = {}
---@return Selectable
function Selectable.New() end
---@return boolean
function Selectable:IsInteractable() end
---@param eventData InteractionData
function Selectable:OnDeselect(eventData) end
---@param eventData PointerData
function Selectable:OnPointerDown(eventData) end
---@param eventData PointerData
function Selectable:OnPointerEnter(eventData) end
---@param eventData PointerData
function Selectable:OnPointerExit(eventData) end
---@param eventData PointerData
function Selectable:OnPointerUp(eventData) end
---@param eventData InteractionData
function Selectable:OnSelect(eventData) end
function Selectable:Select() end

---@enum SequeueType
SequeueType = {
    Append = 0,
    Insert = 1,
}

---@class SetInternetPic
SetInternetPic = {}
---@param str string
---@param image Image
function SetInternetPic.SetInternetPicture(str, image) end

---@class Shader : EngineObject
---@field FragmentLine integer
---@field FragmentSource string
---@field GlobalProperties any
---@field HasSource boolean
---@field Tags any
---@field Uniforms any
---@field Version integer
---@field VertexLine integer
---@field VertexSource string
---@field blend any
---@field cull any
---@field renderQueue integer
---@field zWrite boolean
Shader = {}
---@param name string
---@param vertexSource string
---@param fragmentSource string
---@param tags any?
---@param vertexLine integer?
---@param fragmentLine integer?
---@return Shader
function Shader.New(name, vertexSource, fragmentSource, tags, vertexLine, fragmentLine) end
---@param data string
---@param name string
---@return Shader
function Shader.Decode(data, name) end
---@param name string
---@return Shader
function Shader.Find(name) end
---@param name string
---@return Shader
function Shader.FindOrStandIn(name) end
---@param name string
---@return any
function Shader.GetGlobalColor(name) end
---@param name string
---@return number
function Shader.GetGlobalFloat(name) end
---@param name string
---@return integer
function Shader.GetGlobalInt(name) end
---@param name string
---@return any
function Shader.GetGlobalTexture(name) end
---@param name string
---@return Vector4
function Shader.GetGlobalVector(name) end
---@param tag string
---@param fallback string?
---@return string
function Shader:GetTag(tag, fallback) end
---@param name string
---@return integer
function Shader.PropertyToID(name) end
---@param shader Shader
function Shader.Register(shader) end
---@param name string
---@param value any
function Shader.SetGlobalColor(name, value) end
---@param name string
---@param value number
function Shader.SetGlobalFloat(name, value) end
---@param name string
---@param value integer
function Shader.SetGlobalInt(name, value) end
---@param name string
---@param value any
function Shader.SetGlobalMatrix(name, value) end
---@param name string
---@param value any
function Shader.SetGlobalTexture(name, value) end
---@param name string
---@param value Vector4
function Shader.SetGlobalVector(name, value) end

---@class ShadowProjector : ScriptBehaviour
---@field IsFinished boolean
---@field bgSp Transform
---@field boundsCollider BoxVolume
---@field boundsOffset number
---@field isAddFish boolean
---@field lightCamera Camera
---@field mainCamera Camera
---@field projector Projector
---@field shadowCasterList Renderer[]
---@field shadowReplaceShader Shader
---@field shadowTex RenderTexture
ShadowProjector = {}
---@return ShadowProjector
function ShadowProjector.New() end
---@param bg Transform
function ShadowProjector:SetBlackGround(bg) end
---@param renderer Renderer
---@param isAdd boolean
function ShadowProjector:SetShadowCaster(renderer, isAdd) end

---@class ShadowUtils
---@field _vList Vector4[]
ShadowUtils = {}
---@param b any
---@param lightCamera Camera
---@overload fun(mainCamera: Camera, lightCamera: Camera)
function ShadowUtils.SetLightCamera(b, lightCamera) end

---@class Slider : Selectable
---@field direction any
---@field fillRect RectTransform
---@field handleRect RectTransform
---@field maxValue number
---@field minValue number
---@field normalizedValue number
---@field onValueChanged any
---@field value number
---@field wholeNumbers boolean
Slider = {}
---@return Slider
function Slider.New() end
---@param eventData PointerData
function Slider:OnDrag(eventData) end
---@param eventData PointerData
function Slider:OnInitializePotentialDrag(eventData) end
---@param input number
function Slider:SetValueWithoutNotify(input) end

---@enum SplitType
SplitType = {
    ASCII = 1,
    GB = 2,
    Unicode = 3,
    UTF8 = 4,
}

---@class Sprite : EngineObject
---@field UV any
---@field border Vector4
---@field bounds Vector2
---@field pivot Vector2
---@field pixelsPerUnit number
---@field rect Rect
---@field texture Texture2D
---@field textureRect Rect
Sprite = {}
---@param texture Texture2D
---@param rect Rect
---@param pivot Vector2
---@param pixelsPerUnit number?
---@param border Vector4?
---@return Sprite
function Sprite.New(texture, rect, pivot, pixelsPerUnit, border) end
---@param texture Texture2D
---@param rect Rect
---@param pivot Vector2
---@param pixelsPerUnit number?
---@return Sprite
function Sprite.Create(texture, rect, pivot, pixelsPerUnit) end
---@param data string
---@param name string
---@param resolver any
---@return Sprite
function Sprite.Decode(data, name, resolver) end
---@return string
function Sprite:Encode() end
---@param texture Texture2D
---@param name string?
---@return Sprite
function Sprite.FromTexture(texture, name) end

---@class SpriteAnimation : ScriptBehaviour
---@field curSprites Sprite[]
---@field isPlaying boolean
---@field autoPlay boolean
---@field clips SpriteAnimationClip
---@field endMode EndMode
---@field frameAnimation FrameAnimation
---@field isHiddenAtAwake boolean
---@field nCurClipIndex integer
---@field onComplete function
SpriteAnimation = {}
function SpriteAnimation:OnComplete() end
---@param nCurFrame integer
function SpriteAnimation:OnFrame(nCurFrame) end
---@overload fun(self: SpriteAnimation, nClipIndex: integer)
function SpriteAnimation:Play() end
---@param beginFrame integer
---@param endFrame integer
function SpriteAnimation:PlayClamp(beginFrame, endFrame) end
function SpriteAnimation:Stop() end

---@class SpriteAnimationClip
---@field Length integer
---@field clips any[]
SpriteAnimationClip = {}
---@return SpriteAnimationClip
function SpriteAnimationClip.New() end

---@class SpriteAsset
---@field id integer
---@field listSpriteGroup SpriteInforGroup[]
---@field texSource Texture2D
SpriteAsset = {}
---@return SpriteAsset
function SpriteAsset.New() end
---@param tag string
---@return SpriteInforGroup
function SpriteAsset:Find(tag) end
function SpriteAsset:OnAfterDeserialize() end
function SpriteAsset:OnBeforeSerialize() end
function SpriteAsset:Validate() end

---@class SpriteGraphic : ClippableGraphic
---@field mainTexture Texture2D
---@field spriteAsset SpriteAsset
---@field spriteCount integer
SpriteGraphic = {}
---@return SpriteGraphic
function SpriteGraphic.New() end

---@class SpriteInfor
---@field id integer
---@field name string
---@field rect Rect
SpriteInfor = {}
---@return SpriteInfor
function SpriteInfor.New() end

---@class SpriteInforGroup
---@field frameRate number
---@field listSpriteInfor SpriteInfor[]
---@field size number
---@field tag string
SpriteInforGroup = {}
---@return SpriteInforGroup
function SpriteInforGroup.New() end

---@class SpriteRenderer : Renderer
---@field LocalBounds any
---@field color any
---@field flipX boolean
---@field flipY boolean
---@field sprite Sprite
SpriteRenderer = {}
---@return SpriteRenderer
function SpriteRenderer.New() end

---@class SpriteRendererAnimation : SpriteAnimation
---@field spriteRenderer SpriteRenderer
SpriteRendererAnimation = {}
---@return SpriteRendererAnimation
function SpriteRendererAnimation.New() end

---@class SpriteTagInfo
---@field group SpriteInforGroup
---@field index integer
---@field size Vector2
---@field tag string
SpriteTagInfo = {}
---@return SpriteTagInfo
function SpriteTagInfo.New() end

---@class StatePlayback
---@field FullPathHash integer
---@field IsValid boolean
---@field Length number
---@field Loop boolean
---@field NormalizedTime number
---@field ShortNameHash integer
---@field Speed number
---@field StateName string
StatePlayback = {}
---@param StateName string
---@param FullPathHash integer
---@param ShortNameHash integer
---@param NormalizedTime number
---@param Length number
---@param Loop boolean
---@param Speed number
---@return StatePlayback
function StatePlayback.New(StateName, FullPathHash, ShortNameHash, NormalizedTime, Length, Loop, Speed) end
---@param StateName string
---@param FullPathHash integer
---@param ShortNameHash integer
---@param NormalizedTime number
---@param Length number
---@param Loop boolean
---@param Speed number
function StatePlayback:Deconstruct(StateName, FullPathHash, ShortNameHash, NormalizedTime, Length, Loop, Speed) end
---@param other StatePlayback
---@return boolean
function StatePlayback:Equals(other) end

---@class Text : ClippableGraphic
---@field activeFont Font
---@field alignByGeometry boolean
---@field alignment TextAlign
---@field drawnState any
---@field effects any
---@field flexibleHeight number
---@field flexibleWidth number
---@field font Font
---@field fontSize integer
---@field fontStyle FontStyle
---@field heightOverflow HeightOverflow
---@field layoutPriority integer
---@field lineCount integer
---@field lineSpacing number
---@field minHeight number
---@field minWidth number
---@field preferredHeight number
---@field preferredWidth number
---@field resizeTextForBestFit boolean
---@field resizeTextMaxSize integer
---@field resizeTextMinSize integer
---@field supportRichText boolean
---@field text string
---@field widthOverflow WidthOverflow
Text = {}
---@return Text
function Text.New() end
function Text:CalculateLayoutInputHorizontal() end
function Text:CalculateLayoutInputVertical() end
---@param screenPoint Vector2
---@return integer
function Text:CharacterIndexAt(screenPoint) end
---@param index integer
---@param screenRect Rect
---@return boolean
function Text:TryGetCharacterRect(index, screenRect) end

---@enum TextAlign
TextAlign = {
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

---@class TextHelper : ScriptBehaviour
---@field content Text
---@field cur_Co Coroutine
TextHelper = {}
---@return TextHelper
function TextHelper.New() end
---@param startNumber number
---@param endNumber number
---@param overText string
---@param time number
function TextHelper:AddNumberText(startNumber, endNumber, overText, time) end
---@param text string
function TextHelper:ResetText(text) end
function TextHelper:Stop_Co() end

---@class TextResource : EngineObject
---@field bytes string
---@field text string
TextResource = {}
---@param name string
---@param bytes string
---@return TextResource
---@overload fun(name: string, text: string): TextResource
function TextResource.New(name, bytes) end

---@class TextSpacing
---@field characterSpacing number
---@field lineSpacing number
---@field MaxSpacing number
TextSpacing = {}
---@return TextSpacing
function TextSpacing.New() end
---@param effects any
function TextSpacing:ModifyText(effects) end

---@class Texture2D
---@field BackendHandle any
---@field ContentVersion integer
---@field IsDecoded boolean
---@field RawPixels any
---@field whiteTexture Texture2D
---@field MaxImageSize integer
Texture2D = {}
---@param width integer
---@param height integer
---@return Texture2D
function Texture2D.New(width, height) end
function Texture2D:Apply() end
function Texture2D:CompleteDecode() end
---@param data string
---@param name string
---@return Texture2D
function Texture2D.Decode(data, name) end
---@param data string
---@param name string
---@return Texture2D
function Texture2D.DecodeNow(data, name) end
---@param quality integer?
---@return string
function Texture2D:EncodeToJPG(quality) end
---@return string
function Texture2D:EncodeToPNG() end
---@param x integer
---@param y integer
---@return any
function Texture2D:GetPixel(x, y) end
---@param x integer
---@param y integer
---@return Color32
function Texture2D:GetPixel32(x, y) end
---@return Color32[]
function Texture2D:GetPixels32() end
---@return string
function Texture2D:GetRawTextureData() end
---@param data string
---@param markNonReadable boolean?
---@return boolean
function Texture2D:LoadImage(data, markNonReadable) end
---@param rgba string
function Texture2D:LoadRawTextureData(rgba) end
---@param w integer
---@param h integer
function Texture2D:Reinitialize(w, h) end
---@return boolean
function Texture2D:ReleaseDecodedPixels() end
---@param x integer
---@param y integer
---@param c any
function Texture2D:SetPixel(x, y, c) end
---@param pixels Color32[]
function Texture2D:SetPixels32(pixels) end
---@param data string
---@param name string
---@param texture Texture2D
---@param problem string
---@return boolean
function Texture2D.TryDecodePicture(data, name, texture, problem) end

---@class TextureImage : ClippableGraphic
---@field mainTexture Texture2D
---@field texture Texture2D
---@field uvRect Rect
TextureImage = {}
---@return TextureImage
function TextureImage.New() end

---@enum TextureWrapMode
TextureWrapMode = {
    Repeat = 0,
    Clamp = 1,
}

---@class Time
---@field deltaTime number
---@field fixedDeltaTime number
---@field fixedTime number
---@field frameCount integer
---@field inFixedTimeStep boolean
---@field maximumDeltaTime number
---@field realtimeSinceStartup number
---@field realtimeSinceStartupAsDouble number
---@field smoothDeltaTime number
---@field time number
---@field timeAsDouble number
---@field timeScale number
---@field timeSinceLevelLoad number
---@field unscaledDeltaTime number
---@field unscaledTime number
Time = {}

---@class Toggle : Selectable
---@field graphic Graphic
---@field group ToggleGroup
---@field isOn boolean
---@field onValueChanged any
---@field toggleEffect any
Toggle = {}
---@return Toggle
function Toggle.New() end
---@param eventData PointerData
function Toggle:OnPointerClick(eventData) end
---@param eventData InteractionData
function Toggle:OnSubmit(eventData) end
---@param value boolean
function Toggle:SetIsOnWithoutNotify(value) end

---@class ToggleGroup : WidgetBehaviour
---@field allowSwitchOff boolean
ToggleGroup = {}
---@return ToggleGroup
function ToggleGroup.New() end
---@return Toggle[]
function ToggleGroup:ActiveToggles() end
---@return boolean
function ToggleGroup:AnyTogglesOn() end
---@return Toggle
function ToggleGroup:GetFirstActiveToggle() end
---@param toggle Toggle
---@param sendCallback boolean?
function ToggleGroup:NotifyToggleOn(toggle, sendCallback) end
---@param sendCallback boolean?
function ToggleGroup:SetAllTogglesOff(sendCallback) end

---@class Transform : Component
---@field Version integer
---@field childCount integer
---@field eulerAngles Vector3
---@field forward Vector3
---@field localEulerAngles Vector3
---@field localMatrix any
---@field localPosition Vector3
---@field localRotation Quaternion
---@field localScale Vector3
---@field localToWorldMatrix any
---@field lossyScale Vector3
---@field parent Transform
---@field position Vector3
---@field right Vector3
---@field root Transform
---@field rotation Quaternion
---@field up Vector3
---@field worldToLocalMatrix any
Transform = {}
---@return Transform
function Transform.New() end
function Transform:DetachChildren() end
---@param path string
---@return Transform
function Transform:Find(path) end
---@param path string
---@return Transform
function Transform:FindChild(path) end
---@param index integer
---@return Transform
function Transform:GetChild(index) end
---@return integer
function Transform:GetSiblingIndex() end
---@param d Vector3
---@return Vector3
function Transform:InverseTransformDirection(d) end
---@param p Vector3
---@return Vector3
function Transform:InverseTransformPoint(p) end
---@param other Transform
---@return boolean
function Transform:IsChildOf(other) end
---@param euler Vector3
function Transform:Rotate(euler) end
---@return Transform[]
function Transform:SelfAndDescendants() end
function Transform:SetAsFirstSibling() end
function Transform:SetAsLastSibling() end
---@param pos Vector3
---@param rot Quaternion
function Transform:SetLocalPositionAndRotation(pos, rot) end
---@param newParent Transform
---@param worldPositionStays boolean?
function Transform:SetParent(newParent, worldPositionStays) end
---@param pos Vector3
---@param rot Quaternion
function Transform:SetPositionAndRotation(pos, rot) end
---@param index integer
function Transform:SetSiblingIndex(index) end
---@param d Vector3
---@return Vector3
function Transform:TransformDirection(d) end
---@param p Vector3
---@return Vector3
function Transform:TransformPoint(p) end
---@param delta Vector3
function Transform:Translate(delta) end

---@enum Type
Type = {
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

---@class UIDepthAdapter : ScriptBehaviour
---@field EffectiveOrder integer
---@field isUI boolean
---@field order integer
UIDepthAdapter = {}
---@return UIDepthAdapter
function UIDepthAdapter.New() end
function UIDepthAdapter:Refresh() end
---@param value integer
function UIDepthAdapter:SetOrder(value) end

---@class UIEvent
UIEvent = {}
---@return UIEvent
function UIEvent.New() end
function UIEvent:Invoke() end

---@class UITweenSpring : ScriptBehaviour
---@field IsUseCallBack boolean
---@field Momentum Vector3
---@field MomentumAmount number
---@field OnMoveEnd function
---@field OnUpdate function
---@field Strength number
UITweenSpring = {}
---@return UITweenSpring
function UITweenSpring.New() end
---@param offset Vector3
function UITweenSpring:LerpMomentum(offset) end
---@param type integer
---@param strength number
function UITweenSpring:Rebound(type, strength) end
---@param progress number
---@return number
function UITweenSpring.ease(progress) end

---@class UUICenterOnChild : ScriptBehaviour
---@field AbleToRight boolean
---@field ScrollView_Tip_Grid GameObject
---@field Timer number
---@field currentPage integer
---@field dian_01 Sprite
---@field dian_02 Sprite
---@field isDrag boolean
---@field items Transform[]
---@field pageArray number[]
---@field pageCount integer
---@field scrollRect ScrollRect
---@field scrollSpeed number
---@field targetPagePosition number
---@field uUIGrid Transform
UUICenterOnChild = {}
---@return UUICenterOnChild
function UUICenterOnChild.New() end
---@return integer
function UUICenterOnChild:GetCurrentPageIndex() end
---@return integer
function UUICenterOnChild:GetTotalPages() end
---@param eventData PointerData
function UUICenterOnChild:OnBeginDrag(eventData) end
---@param eventData PointerData
function UUICenterOnChild:OnEndDrag(eventData) end
---@param index integer
function UUICenterOnChild:SetCurrentPageIndex(index) end
function UUICenterOnChild:ToLeft() end
function UUICenterOnChild:ToRight() end

---@class UVChainLightning : ScriptBehaviour
---@field Path Vector3[]
---@field amplitude number
---@field points Transform[]
---@field refreshInterval number
---@field seed integer
---@field segmentsPerLink integer
---@field uvSpeed number
---@field width number
UVChainLightning = {}
---@return UVChainLightning
function UVChainLightning.New() end
---@param chain Transform[]
function UVChainLightning:SetPoints(chain) end

---@class WWWUtils
---@field FailedStatus integer
---@field ErrorKind string
---@field TimeOutKind string
WWWUtils = {}
---@param postDatas string
---@return WebForm
function WWWUtils.FormFromText(postDatas) end
---@param url string
---@param secuessHandle function
---@param failHandle function
---@param timeOut integer?
---@return Coroutine
function WWWUtils.RequestAssetBundle(url, secuessHandle, failHandle, timeOut) end
---@param url string
---@param secuessHandle function
---@param failHandle function
---@param timeOut integer?
---@return Coroutine
function WWWUtils.RequestAudio(url, secuessHandle, failHandle, timeOut) end
---@param url string
---@param secuessHandle function
---@param failHandle function
---@param timeOut integer?
---@return Coroutine
function WWWUtils.RequestBytes(url, secuessHandle, failHandle, timeOut) end
---@param url string
---@param secuessHandle function
---@param failHandle function
---@param timeOut integer?
---@return Coroutine
---@overload fun(url: string, postDatas: string, secuessHandle: function, failHandle: function, timeOut?: integer): Coroutine
---@overload fun(url: string, postBytes: string, secuessHandle: function, failHandle: function, timeOut?: integer): Coroutine
function WWWUtils.RequestText(url, secuessHandle, failHandle, timeOut) end
---@param url string
---@param secuessHandle function
---@param failHandle function
---@param timeOut integer?
---@return Coroutine
function WWWUtils.RequestTexture(url, secuessHandle, failHandle, timeOut) end
function WWWUtils.StopAllWWWCoroutine() end
---@param task Coroutine
function WWWUtils.StopWWWCoroutine(task) end
---@param picName string
---@param storagePath string
---@param uploadUrl string
---@param picWidth integer
---@param picHeight integer
---@param startPosX integer
---@param startPoxY integer
---@param info string
---@param secuessScreenShot function
---@param failScreenShot function
---@param secuessUpload function
---@param failUpload function
---@param timeOut integer?
---@return Coroutine
function WWWUtils.UploadScreenShot(picName, storagePath, uploadUrl, picWidth, picHeight, startPosX, startPoxY, info, secuessScreenShot, failScreenShot, secuessUpload, failUpload, timeOut) end

---@class WebForm
---@field Count integer
---@field boundary string
---@field contentType string
---@field data string
---@field headers any
WebForm = {}
---@return WebForm
function WebForm.New() end
---@param fieldName string
---@param contents string
---@param fileName string?
---@param mimeType string?
function WebForm:AddBinaryData(fieldName, contents, fileName, mimeType) end
---@param fieldName string
---@param value string
---@overload fun(self: WebForm, fieldName: string, value: integer)
function WebForm:AddField(fieldName, value) end

---@class WidgetBehaviour : ScriptBehaviour
WidgetBehaviour = {}
---@return boolean
function WidgetBehaviour:IsActive() end

---@class WidgetGroup : WidgetBehaviour
---@field alpha number
---@field blocksHits boolean
---@field ignoreParentGroups boolean
---@field interactable boolean
WidgetGroup = {}
---@return WidgetGroup
function WidgetGroup.New() end
---@param screenPoint Vector2
---@return boolean
function WidgetGroup:IsRaycastLocationValid(screenPoint) end

---@enum WidthOverflow
WidthOverflow = {
    Wrap = 0,
    Overflow = 1,
}
