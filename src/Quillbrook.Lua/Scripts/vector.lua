-- Vector2 and Vector3: plain tables {x, y[, z]} with arithmetic, so vector maths never leaves Lua.
local raw = ...
local sqrt, setmetatable, rawget, type = math.sqrt, raw and raw.setmetatable or setmetatable, rawget, type

local function num(v) return type(v) == "number" end

Vector2 = {}
Vector2.__index = function(t, k)
  if k == "magnitude" then return Vector2.Magnitude(t) end
  if k == "normalized" then return Vector2.Normalize(t) end
  return Vector2[k]
end

function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end

function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.__mul(a, b)
  if num(a) then return Vector2.New(a * b.x, a * b.y) end
  if num(b) then return Vector2.New(a.x * b, a.y * b) end
  return Vector2.New(a.x * b.x, a.y * b.y)
end
function Vector2.__div(a, b) return Vector2.New(a.x / b, a.y / b) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return string.format("(%.2f, %.2f)", a.x, a.y) end

function Vector2.Magnitude(self) return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Normalize()
  local m = Vector2.Magnitude(self)
  if m > 1e-5 then return Vector2.New(self.x / m, self.y / m) end
  return Vector2.New(0, 0)
end
function Vector2:Clone() return Vector2.New(self.x, self.y) end
function Vector2:Set(x, y) self.x, self.y = x, y; return self end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return Vector2.Magnitude(a - b) end
function Vector2.Lerp(a, b, t)
  t = t < 0 and 0 or (t > 1 and 1 or t)
  return Vector2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
setmetatable(Vector2, {
  __call = function(_, x, y) return Vector2.New(x, y) end,
  __index = function(_, k)
    if k == "zero" then return Vector2.New(0, 0) end
    if k == "one" then return Vector2.New(1, 1) end
    if k == "up" then return Vector2.New(0, 1) end
    if k == "right" then return Vector2.New(1, 0) end
    return nil
  end,
})

Vector3 = {}
local function v3get(t, k)
  if k == "magnitude" then return Vector3.Magnitude(t) end
  if k == "normalized" then return Vector3.Normalize(t) end
  return Vector3[k]
end
Vector3.__index = v3get

function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end

function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, (rawget(a, "z") or 0) + (rawget(b, "z") or 0)) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, (rawget(a, "z") or 0) - (rawget(b, "z") or 0)) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.__mul(a, b)
  if num(a) then return Vector3.New(a * b.x, a * b.y, a * b.z) end
  if num(b) then return Vector3.New(a.x * b, a.y * b, a.z * b) end
  return Vector3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
function Vector3.__div(a, b) return Vector3.New(a.x / b, a.y / b, a.z / b) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return string.format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Normalize()
  local m = Vector3.Magnitude(self)
  if m > 1e-5 then return Vector3.New(self.x / m, self.y / m, self.z / m) end
  return Vector3.New(0, 0, 0)
end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or self.x, y or self.y, z or self.z; return self end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b) return Vector3.Magnitude(a - b) end
function Vector3.Lerp(a, b, t)
  t = t < 0 and 0 or (t > 1 and 1 or t)
  return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end

setmetatable(Vector3, {
  __call = function(_, x, y, z) return Vector3.New(x, y, z) end,
  __index = function(_, k)
    if k == "zero" then return Vector3.New(0, 0, 0) end
    if k == "one" then return Vector3.New(1, 1, 1) end
    if k == "up" then return Vector3.New(0, 1, 0) end
    if k == "down" then return Vector3.New(0, -1, 0) end
    if k == "right" then return Vector3.New(1, 0, 0) end
    if k == "left" then return Vector3.New(-1, 0, 0) end
    if k == "forward" then return Vector3.New(0, 0, 1) end
    return nil
  end,
})
