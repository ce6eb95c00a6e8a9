/*
 * Evaluates vector and colour expressions in a fresh Lua runtime and compares the results as text.
 * No engine surface is registered, so the value types come with the runtime's own Start.
 */
namespace Quillbrook.Lua.Tests;

public sealed class ValueTypeTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public ValueTypeTests() => _lua.Start();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Two rows pin edge cases: normalizing a zero vector gives zero instead of dividing by its
    /// length, and Lerp clamps its factor, so 2 yields 10 and not 20.
    /// </summary>
    [Theory]
    [InlineData("Vector3(3, 4, 0):Magnitude()", "5.000")]
    [InlineData("Vector3(3, 4, 0).magnitude", "5.000")]
    [InlineData("Vector3(0, 0, 9):Normalize().z", "1.000")]
    [InlineData("Vector3.zero:Normalize().x", "0.000")]
    [InlineData("Vector3.Lerp(Vector3(0, 0, 0), Vector3(10, 20, 0), 0.25).y", "5.000")]
    [InlineData("Vector3.Lerp(Vector3(0, 0, 0), Vector3(10, 0, 0), 2).x", "10.000")]
    [InlineData("(Vector3(1, 2, 3) - Vector3(1, 1, 1) * 2).z", "1.000")]
    [InlineData("(-Vector3(1, 2, 3) / 2).y", "-1.000")]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up).z", "1.000")]
    [InlineData("Vector3.Distance(Vector3(1, 1, 1), Vector3(1, 4, 5))", "5.000")]
    [InlineData("Vector2(6, 8).magnitude", "10.000")]
    [InlineData("(Vector2(1, 2) + Vector2(3, 4)).y", "6.000")]
    [InlineData("Vector2.Lerp(Vector2(0, 0), Vector2(4, 8), 0.5).x", "2.000")]
    [InlineData("Vector2(3, 0):Normalize().x", "1.000")]
    [InlineData("Color.Lerp(Color.black, Color.white, 0.5).g", "0.500")]
    [InlineData("(Color.red * 0.5).r", "0.500")]
    [InlineData("Color.FromBytes(255, 0, 51).b", "0.200")]
    public void Vector_and_colour_maths(string expression, string expected)
    {
        // Three fixed decimals hide float rounding, as in 51 / 255, which must read 0.200.
        Assert.Equal(expected, _lua.Evaluate($"return string.format('%.3f', {expression})"));
    }

    [Fact]
    public void Vectors_compare_by_value_and_constants_are_fresh_copies()
    {
        // Writing 5 to a must not show in the next read of Vector3.zero, which would then print
        // 5.0.
        Assert.Equal("true|false|0.0", _lua.Evaluate("""
            local a = Vector3.zero
            a.x = 5
            return tostring(Vector3(1, 2, 3) == Vector3(1, 2, 3)) .. "|" .. tostring(Vector2(1, 2) == Vector2(2, 1)) .. "|" .. string.format("%.1f", Vector3.zero.x)
            """));
    }
}
