-- Color: a plain table {r, g, b, a}, each 0 to 1.
local raw = ...
local setmetatable, clamp = raw and raw.setmetatable or setmetatable, function(v) return v < 0 and 0 or (v > 1 and 1 or v) end

Color = {}
Color.__index = Color

function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end

function Color.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function Color.__add(x, y) return Color.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
function Color.__sub(x, y) return Color.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
function Color.__mul(x, y)
  if type(y) == "number" then return Color.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  if type(x) == "number" then return Color.New(y.r * x, y.g * x, y.b * x, y.a * x) end
  return Color.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
function Color.__tostring(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

function Color.Lerp(x, y, t)
  t = clamp(t)
  return Color.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

-- From 0-255 channels, as picture tools show them.
function Color.FromBytes(r, g, b, a) return Color.New(r / 255, g / 255, b / 255, (a or 255) / 255) end

local named = {
  white = { 1, 1, 1, 1 }, black = { 0, 0, 0, 1 }, red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 },
  blue = { 0, 0, 1, 1 }, yellow = { 1, 0.92, 0.016, 1 }, gray = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 },
}
setmetatable(Color, {
  __call = function(_, r, g, b, a) return Color.New(r, g, b, a) end,
  __index = function(_, k)
    local c = named[k]
    if c then return Color.New(c[1], c[2], c[3], c[4]) end
    return nil
  end,
})
