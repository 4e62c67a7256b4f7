-- Base scripts of the game, run by the host before Main.lua: value types and frame events.
-- Engine classes are also reachable under the familiar namespace.
UnityEngine = UnityEngine or Quaysong and Quaysong.Engine
Mathf = require "Base.Mathf"
Vector2 = require "Base.Vector2"
Vector3 = require "Base.Vector3"
Vector4 = require "Base.Vector4"
Quaternion = require "Base.Quaternion"
Color = require "Base.Color"
require "Base.event"

UpdateBeat = event("UpdateBeat", true)
LateUpdateBeat = event("LateUpdateBeat", true)
FixedUpdateBeat = event("FixedUpdateBeat", true)
