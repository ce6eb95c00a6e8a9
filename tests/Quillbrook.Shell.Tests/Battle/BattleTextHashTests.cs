using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Tests.Battle;

public class BattleTextHashTests
{
    // Values of the cache-file hash that earlier runs wrote their files under.
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("http://127.0.0.1/a.png", -311476758)]
    [InlineData("头像", -232260253)]
    [InlineData("ab\0cd", 1093630535)] // the walk stops at a zero unit
    public void HashMatchesTheCacheNames(string text, int expected)
    {
        Assert.Equal(expected, MyTools.TextHash(text));
    }
}
