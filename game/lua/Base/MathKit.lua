local floor, abs, max, min, sqrt = math.floor, math.abs, math.max, math.min, math.sqrt

local MathKit = {
  PI = math.pi,
  Deg2Rad = math.pi / 180,
  Rad2Deg = 180 / math.pi,
  Epsilon = 1.401298e-45,
  Infinity = math.huge,
}

function MathKit.Clamp(v, lo, hi) if v < lo then return lo elseif v > hi then return hi end return v end
function MathKit.Clamp01(v) if v < 0 then return 0 elseif v > 1 then return 1 end return v end
function MathKit.Lerp(a, b, t) return a + (b - a) * MathKit.Clamp01(t) end
function MathKit.LerpUnclamped(a, b, t) return a + (b - a) * t end
function MathKit.Approximately(a, b) return abs(b - a) < max(1e-6 * max(abs(a), abs(b)), 1.121039e-44) end
function MathKit.Sign(v) return v >= 0 and 1 or -1 end
function MathKit.Round(v) return floor(v + 0.5) end
function MathKit.Repeat(t, length) return t - floor(t / length) * length end
function MathKit.MoveTowards(cur, target, delta)
  if abs(target - cur) <= delta then return target end
  return cur + MathKit.Sign(target - cur) * delta
end
MathKit.Abs, MathKit.Max, MathKit.Min, MathKit.Sqrt, MathKit.Floor = abs, max, min, sqrt, floor

return MathKit
