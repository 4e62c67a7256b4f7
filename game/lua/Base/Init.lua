-- Base scripts of the game, run by the host before Main.lua: value types and frame events.
MathKit = require "Base.MathKit"
Vector2 = require "Base.Vector2"
Vector3 = require "Base.Vector3"
Vector4 = require "Base.Vector4"
Quaternion = require "Base.Quaternion"
Color = require "Base.Color"
require "Base.event"

UpdateBeat = event("UpdateBeat", true)
LateUpdateBeat = event("LateUpdateBeat", true)
FixedUpdateBeat = event("FixedUpdateBeat", true)
